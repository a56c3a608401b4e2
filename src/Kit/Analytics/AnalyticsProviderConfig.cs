using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Cellblock.Engine.Content;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Analytics;

/// <summary>
/// The store of configuration records: exactly one per configuration kind after set-up, authored or default, sorted
/// by name (ordinal). The authored store is content/settings/Analytics/AnalyticsConfig.json:
/// {"configurations":[{"type":"FacebookAnalyticsConfig","useForGamePlay":true,…},…]}.
/// </summary>
public sealed class AnalyticsProviderConfig
{
#pragma warning disable IDE1006 // the kit's names
    public static readonly string filePath = "Analytics";
    public static readonly string fileName = "AnalyticsConfig";

    public List<AnalyticsConfigTemplate> configurations = [];
#pragma warning restore IDE1006

    private static AnalyticsProviderConfig? _instance;

    /// <summary>The single store, made on first read. Main thread.</summary>
    public static AnalyticsProviderConfig Instance
    {
        get
        {
            if (_instance is null)
            {
                InitInstance();
            }

            return _instance!;
        }
    }

    /// <summary>Loads the authored store (or starts an empty one) and fills it with one record per kind.</summary>
    public static void InitInstance()
    {
        var store = LoadAuthored() ?? new AnalyticsProviderConfig();
        store.configurations = GetTypesOfAnalyticsConfig(store);
        _instance = store;
    }

    /// <summary>Builds the JSON metadata of every configuration kind's record ahead of the first read; any thread.</summary>
    internal static void PrepareReader()
    {
        foreach (var kind in AnalyticsRegistry.GetConfigKinds())
        {
            if (kind.Metadata is { } metadata)
            {
                ContentJson.Prepare(metadata.Options, kind.Type);
            }
        }
    }

    /// <summary>The kinds' records chosen from the current store (or made with defaults), sorted by name.</summary>
    public static List<AnalyticsConfigTemplate> GetTypesOfAnalyticsConfig() => GetTypesOfAnalyticsConfig(_instance);

    public void SetupConfiguration() => configurations = GetTypesOfAnalyticsConfig(this);

    /// <summary>Forgets the store. Tests only.</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>Replaces the store with <paramref name="store"/> as if it had been authored. Tests only.</summary>
    internal static void SetAuthored(AnalyticsProviderConfig store)
    {
        store.configurations = GetTypesOfAnalyticsConfig(store);
        _instance = store;
    }

    private static List<AnalyticsConfigTemplate> GetTypesOfAnalyticsConfig(AnalyticsProviderConfig? store)
    {
        var result = new List<AnalyticsConfigTemplate>(16);
        foreach (var kind in AnalyticsRegistry.GetConfigKinds())
        {
            if (kind.Type.IsAbstract)
            {
                continue;
            }

            var authored = store?.configurations.Find(c => c.GetType() == kind.Type);
            result.Add(authored ?? kind.Create());
        }

        result.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return result;
    }

    private static AnalyticsProviderConfig? LoadAuthored()
    {
        var node = KitSettings.Load<JsonObject>(filePath + "/" + fileName);
        if (node?["configurations"] is not JsonArray items)
        {
            return null;
        }

        var store = new AnalyticsProviderConfig();
        foreach (var item in items)
        {
            var typeName = item is JsonObject o && o["type"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
            var kind = AnalyticsRegistry.FindConfigKind(typeName);
            if (kind is null)
            {
                // A record whose kind no longer exists is dropped.
                continue;
            }

            try
            {
                if (kind.Read(item!) is { } record)
                {
                    store.configurations.Add(record);
                }
            }
            catch (JsonException e)
            {
                Log.Error($"Analytics configuration '{typeName}' could not be read, its defaults apply: {e.Message}");
            }
        }

        return store;
    }
}
