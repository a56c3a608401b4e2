// TEMPORARY: stands in for engine members that are agreed in the contract but not merged yet; removed on merge.
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Cellblock.Engine.Content;
using Cellblock.Engine.Storage;

namespace Cellblock.Kit.Shell;

internal static class PendingEngineShim
{
    /// <summary>
    /// Entries belong to one StoredPreferences instance and go when it is collected. They live in
    /// memory only, so nothing set here outlasts the process.
    /// </summary>
    private static readonly ConditionalWeakTable<StoredPreferences, ConcurrentDictionary<string, object>> Stores = new();

    private static ConcurrentDictionary<string, object> Of(StoredPreferences p) => Stores.GetOrCreateValue(p);

    extension(StoredPreferences p)
    {
        public void SetInt(string key, int value) => Of(p)[key] = value;

        // One key holds one value whatever its type, and a value of another type reads as missing:
        // after SetFloat("a", 2f), GetInt("a", 5) answers 5 although HasKey("a") is true.
        public int GetInt(string key, int def = 0) => Of(p).TryGetValue(key, out var v) && v is int i ? i : def;

        public void SetFloat(string key, float value) => Of(p)[key] = value;

        public float GetFloat(string key, float def = 0) => Of(p).TryGetValue(key, out var v) && v is float f ? f : def;

        public void SetString(string key, string value) => Of(p)[key] = value;

        public string GetString(string key, string def = "") => Of(p).TryGetValue(key, out var v) && v is string s ? s : def;

        public bool HasKey(string key) => Of(p).ContainsKey(key);

        public void DeleteKey(string key) => Of(p).TryRemove(key, out _);
    }

    extension(ContentStore c)
    {
        public JsonNode? LoadSettingsJson(string name)
        {
            // A name may hold subfolders: "Console/X" leads to settings/Console/X.json under the
            // root.
            var path = Path.Combine(c.Root, "settings", name + ".json");
            // An absent file gives null, as does the JSON literal null; malformed JSON throws to
            // the caller.
            return File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) : null;
        }
    }

    extension(ApplicationInfo a)
    {
        public bool IsDevelopmentBuild => false;
    }
}
