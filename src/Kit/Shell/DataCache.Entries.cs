using System.Text.Json;
using System.Text.Json.Nodes;
using static Cellblock.Kit.Shell.WorkspaceSettings;

namespace Cellblock.Kit.Shell;

// Cached JSON entries: wrapped with a lifetime, stored under an environment-qualified key. Any thread.
public static partial class DataCache
{
    /// <summary>Caches <paramref name="array"/> for <paramref name="time"/> × <paramref name="timeUnit"/> ms (negative: forever).</summary>
    public static void CacheJSONArray(string key, JsonArray array, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds, bool keepOnLogout = false, ENVIRONMENT? environment = null)
    {
        ArgumentNullException.ThrowIfNull(array);
        CheckIfInitialized();
        _cacheData[key] = new CachedData(Detached(array), time * (long)timeUnit, GetTimeStamp());
        ExecuteOnMainThread(() =>
        {
            // The entry as held when the store step runs: a later cache of the same key wins.
            if (!_cacheData.TryGetValue(key, out var held) || held is null)
            {
                return;
            }

            StoreData(key, held.ToStoredText(), environment);
            if (keepOnLogout)
            {
                return;
            }

            string? listText = null;
            lock (_keysLock)
            {
                var list = _keysToRemove!;
                if (!list.Any(n => TextOf(n) == key))
                {
                    list.Add((JsonNode)key);
                    listText = list.ToJsonString(KitJson.Nodes);
                }
            }

            if (listText is not null)
            {
                StoreData(KEY_FOR_KEYS, listText, environment);
            }
        });
    }

    /// <summary>Caches a one-element array holding <paramref name="jsonObj"/>.</summary>
    public static void CacheJSONObject(string key, JsonObject jsonObj, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds, bool keepOnLogout = false, ENVIRONMENT? environment = null)
    {
        ArgumentNullException.ThrowIfNull(jsonObj);
        CacheJSONArray(key, new JsonArray(Detached(jsonObj)), time, timeUnit, keepOnLogout, environment);
    }

    /// <summary>Caches the object {"value": <paramref name="value"/>}.</summary>
    public static void CacheValue(string key, JsonNode? value, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds, bool keepOnLogout = false, ENVIRONMENT? environment = null) =>
        CacheJSONObject(key, new JsonObject { ["value"] = DetachedOrNull(value) }, time, timeUnit, keepOnLogout, environment);

    /// <summary>Caches the records' JSON forms; a null list removes the entry.</summary>
    public static void CacheList<T>(string key, List<T>? list, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds, bool keepOnLogout = false, ENVIRONMENT? environment = null)
        where T : JSONBasedClass
    {
        if (list is null)
        {
            RemoveOne(key, environment);
            return;
        }

        var array = new JsonArray();
        foreach (var item in list)
        {
            array.Add((JsonNode?)item?.ToJSON());
        }

        CacheJSONArray(key, array, time, timeUnit, keepOnLogout, environment);
    }

    public static void CacheOne<T>(string key, T? obj, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds, bool keepOnLogout = false, ENVIRONMENT? environment = null)
        where T : JSONBasedClass =>
        CacheList(key, obj is null ? null : new List<T> { obj }, time, timeUnit, keepOnLogout, environment);

    /// <summary>Caches the object mapping each key to its value's JSON form; values without one are left out.</summary>
    public static void CacheDictionary<T>(string key, Dictionary<string, T> dictionary, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds, bool keepOnLogout = false, ENVIRONMENT? environment = null)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        var obj = new JsonObject();
        foreach (var (k, v) in dictionary)
        {
            var node = v switch
            {
                JSONBasedClass record => record.ToJSON(),
                JsonNode json => json.DeepClone(),
                _ => null,
            };
            if (node is not null)
            {
                obj[k] = node;
            }
        }

        CacheJSONObject(key, obj, time, timeUnit, keepOnLogout, environment);
    }

    /// <summary>Caches the object mapping each key to the array of its records' JSON forms.</summary>
    public static void CacheListedDictionary<T>(string key, Dictionary<string, List<T>> dictionary, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds, bool keepOnLogout = false, ENVIRONMENT? environment = null)
        where T : JSONBasedClass
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        var obj = new JsonObject();
        foreach (var (k, list) in dictionary)
        {
            var array = new JsonArray();
            foreach (var item in list ?? [])
            {
                array.Add((JsonNode?)item?.ToJSON());
            }

            obj[k] = array;
        }

        CacheJSONObject(key, obj, time, timeUnit, keepOnLogout, environment);
    }

    public static JsonArray? GetJSONArray(string key, bool forceReset = false, ENVIRONMENT? environment = null) =>
        GetJSONArray(key, out _, forceReset, environment);

    /// <summary>A fresh copy of the entry's array while it is valid; null when absent, expired or unreadable (unreadable entries are removed).</summary>
    public static JsonArray? GetJSONArray(string key, out CachedData? found, bool forceReset = false, ENVIRONMENT? environment = null)
    {
        _ = forceReset;
        CheckIfInitialized();
        found = null;
        if (_cacheData.TryGetValue(key, out var held))
        {
            if (held is null)
            {
                RemoveOne(key, environment);
                return null;
            }

            found = held;
            return held.IsValid() ? held.Data?.DeepClone() as JsonArray : null;
        }

        var text = GetData(key, environment);
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            var entry = new CachedData();
            entry.Init(JsonNode.Parse(text)!.AsObject());
            // Reading the data through once surfaces damage (e.g. repeated members) here, where it is cleaned up.
            var data = entry.IsValid() ? entry.Data?.DeepClone() as JsonArray : null;
            ReadThrough(data);

            // A concurrent writer may have cached a newer entry meanwhile: keep theirs.
            var kept = _cacheData.GetOrAdd(key, entry) ?? entry;

            // Removed on another thread while this text was read: the loaded copy must not outlive the removal.
            if (ReferenceEquals(kept, entry) && !HasDataKey(key, environment))
            {
                _cacheData.TryRemove(new KeyValuePair<string, CachedData?>(key, entry));
                return null;
            }

            found = kept;
            return ReferenceEquals(kept, entry) ? data : kept.IsValid() ? kept.Data?.DeepClone() as JsonArray : null;
        }
        catch (Exception e) when (IsDamage(e))
        {
            RemoveOne(key, environment);
            KeepDamagedAside(GetCacheKey(key, environment), text, e);
            found = null;
            return null;
        }
    }

    /// <summary>The first element of the entry's array as an object, or null.</summary>
    public static JsonObject? GetJSONObject(string key, bool forceReset = false, ENVIRONMENT? environment = null)
    {
        var array = GetJSONArray(key, forceReset, environment);
        if (array is null || array.Count == 0 || array[0] is not JsonObject first)
        {
            return null;
        }

        array.RemoveAt(0);
        return first;
    }

    /// <summary>Member "value" of the entry's object, or <paramref name="defaultValue"/> when there is no object.</summary>
    public static JsonNode? GetValue(string key, JsonNode? defaultValue = null, bool forceReset = false, ENVIRONMENT? environment = null)
    {
        var obj = GetJSONObject(key, forceReset, environment);
        if (obj is null)
        {
            return defaultValue;
        }

        var value = obj["value"];
        obj.Remove("value");
        return value;
    }

    public static List<T>? GetList<T>(string key, bool forceReset = false, ENVIRONMENT? environment = null) where T : JSONBasedClass, new()
    {
        var array = GetJSONArray(key, forceReset, environment);
        if (array is null)
        {
            return null;
        }

        var list = new List<T>(array.Count);
        foreach (var node in array)
        {
            if (node is JsonObject obj)
            {
                list.Add(Record<T>(obj));
            }
        }

        return list;
    }

    public static T? GetOne<T>(string key, bool forceReset = false, ENVIRONMENT? environment = null) where T : JSONBasedClass, new()
    {
        var list = GetList<T>(key, forceReset, environment);
        return list is { Count: > 0 } ? list[0] : null;
    }

    public static Dictionary<string, T>? GetDictionary<T>(string key, bool forceReset = false, ENVIRONMENT? environment = null) where T : JSONBasedClass, new()
    {
        var obj = GetJSONObject(key, forceReset, environment);
        if (obj is null)
        {
            return null;
        }

        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var (k, v) in obj)
        {
            if (v is JsonObject member)
            {
                map[k] = Record<T>(member);
            }
        }

        return map;
    }

    public static Dictionary<string, List<T>>? GetListedDictionary<T>(string key, bool forceReset = false, ENVIRONMENT? environment = null) where T : JSONBasedClass, new()
    {
        var obj = GetJSONObject(key, forceReset, environment);
        if (obj is null)
        {
            return null;
        }

        var map = new Dictionary<string, List<T>>(StringComparer.Ordinal);
        foreach (var (k, v) in obj)
        {
            var list = new List<T>();
            if (v is JsonArray array)
            {
                foreach (var node in array)
                {
                    if (node is JsonObject member)
                    {
                        list.Add(Record<T>(member));
                    }
                }
            }

            map[k] = list;
        }

        return map;
    }

    public static bool HasDataKey(string key, ENVIRONMENT? environment = null) => Prefs.HasKey(GetCacheKey(key, environment));

    /// <summary>
    /// Removes one entry from memory, storage and the logout list; nothing happens when nothing is held under it. The
    /// entry is gone for every reader at once, whichever thread removes it; only saving waits for the main thread.
    /// </summary>
    public static void RemoveOne(string key, ENVIRONMENT? environment = null)
    {
        CheckIfInitialized();
        var prefs = Prefs;
        var qualified = GetCacheKey(key, environment);
        var held = _cacheData.TryRemove(key, out _);
        if (!held && !prefs.HasKey(qualified))
        {
            return;
        }

        // The store's memory is shared by all threads: deleting here means no reader can load the entry back before
        // the main thread saves.
        prefs.DeleteKey(qualified);

        lock (_keysLock)
        {
            var list = _keysToRemove!;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                try
                {
                    if (TextOf(list[i]) == key)
                    {
                        list.RemoveAt(i);
                        break;
                    }
                }
                catch (Exception e)
                {
                    ShellLog.LogError(Innermost(e));
                }
            }
        }

        ExecuteOnMainThread(() =>
        {
            string listText;
            lock (_keysLock)
            {
                listText = _keysToRemove!.ToJsonString(KitJson.Nodes);
            }

            StoreData(KEY_FOR_KEYS, listText, environment);
        });
    }

    /// <summary>Removes every entry on the logout list (entries cached with keep-on-logout are not on it).</summary>
    public static void RemoveAll(ENVIRONMENT? environment = null)
    {
        CheckIfInitialized();
        string?[] keys;
        lock (_keysLock)
        {
            if (_keysToRemove is null || _keysToRemove.Count == 0)
            {
                return;
            }

            keys = [.. _keysToRemove.Select(TextOf)];
        }

        for (var i = keys.Length - 1; i >= 0; i--)
        {
            try
            {
                RemoveOne(keys[i] ?? string.Empty, environment);
            }
            catch (Exception e)
            {
                ShellLog.LogError(Innermost(e));
            }
        }
    }

    /// <summary>Forgets the in-memory entries; storage is untouched.</summary>
    public static void ClearLists() => _cacheData.Clear();

    public static string? GetData(string key, ENVIRONMENT? environment = null)
    {
        var prefs = Prefs;
        var qualified = GetCacheKey(key, environment);
        return prefs.HasKey(qualified) ? prefs.GetString(qualified) : null;
    }

    /// <summary>Writes the text under the qualified key and saves the preferences to disk. Main thread.</summary>
    public static void StoreData(string key, string value, ENVIRONMENT? environment = null)
    {
        var prefs = Prefs;
        prefs.SetString(GetCacheKey(key, environment), value);
        prefs.Save();
    }

    /// <summary>Deletes the preference under the qualified key and saves to disk. Main thread.</summary>
    public static void OldDeleteKey(string key, ENVIRONMENT? environment = null)
    {
        var prefs = Prefs;
        prefs.DeleteKey(GetCacheKey(key, environment));
        prefs.Save();
    }

    /// <summary>The preference key: unchanged for production and the shared keys, else "ENV_key".</summary>
    public static string GetCacheKey(string key, ENVIRONMENT? environment = null)
    {
        var env = environment ?? GetEnvironment();
        return NeedProdKey(key, env) ? key : env + "_" + key;
    }

    public static bool NeedProdKey(string key, ENVIRONMENT? environment = null)
    {
        var env = environment ?? GetEnvironment();
        return env == ENVIRONMENT.PRODUCTION || key == CACHE_KEY || key == SymbolsKey;
    }

    public static void CheckIfInitialized()
    {
        if (!IsInitiliazed)
        {
            Initialize();
        }
    }

    /// <summary>Loads the logout list once.</summary>
    public static void Initialize()
    {
        lock (_keysLock)
        {
            if (_keysToRemove is not null)
            {
                return;
            }

            var list = new JsonArray();
            var text = GetData(KEY_FOR_KEYS);
            if (!string.IsNullOrEmpty(text))
            {
                try
                {
                    if (JsonNode.Parse(text) is JsonArray stored)
                    {
                        list = stored;
                    }
                }
                catch (JsonException)
                {
                    // An unreadable list starts empty.
                }
            }

            _keysToRemove = list;
            IsInitiliazed = true;
        }
    }

    internal static JsonNode? DetachedOrNull(JsonNode? node) => node?.Parent is null ? node : node.DeepClone();

    private static T Detached<T>(T node) where T : JsonNode => node.Parent is null ? node : (T)node.DeepClone();

    private static T Record<T>(JsonObject json) where T : JSONBasedClass, new()
    {
        var record = new T();
        record.Init(json);
        return record;
    }

    private static string? TextOf(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node?.ToJsonString();

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null)
        {
            e = e.InnerException;
        }

        return e;
    }

    // Objects parse their members lazily; visiting them all makes a damaged text fail here rather than in the caller.
    private static void ReadThrough(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var member in obj)
                {
                    ReadThrough(member.Value);
                }

                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    ReadThrough(item);
                }

                break;
        }
    }
}
