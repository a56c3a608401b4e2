using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cellblock.Engine;
using Cellblock.Engine.Storage;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Telvane;

/// <summary>
/// Moves the state an older client kept as JSON texts in the stored preferences into the data cache, once per install,
/// inside the first load of the per-install record (under its lock), then removes the old keys and their mentions in
/// the cache's logout list.
/// </summary>
public static class TelvaneDataCacheConverter
{
    public const string ConversionDoneKey = "TelvaneDataCacheConversionDoneKey";
    public const string OldProviderStoreKey = "GoogleTelvaneDataStore";
    public const string OldRecordKey = "CommonTelvaneDataStore";
    public const string UserPropsKey = "GoogleTelvaneUserProps";
    public const string TotalPlaytimeKey = "GoogleTelvaneTotalPlaytime";

    private static StoredPreferences Prefs =>
        (World.Current ?? throw new InvalidOperationException("The Telvane migration needs a running world.")).Preferences;

    /// <summary>The whole migration, when it has not run on this install.</summary>
    public static void ConvertOldDataCache()
    {
        if (Prefs.GetInt(ConversionDoneKey, 0) == 1)
        {
            return;
        }

        ConvertGoogleData();
        ConvertCommonData();
        RefreshGlobalKeys();
        Save();
    }

    /// <summary>Old provider store → the custom user properties and the total play time.</summary>
    public static void ConvertGoogleData()
    {
        if (GetObjectFromKey(OldProviderStoreKey) is not { } old || FirstData(old) is not { } data)
        {
            return;
        }

        if (data["user_properties"] is JsonObject props)
        {
            ConvertUserPropertiesDict(props);
        }

        var total = data["total_play_time"] is JsonValue v && v.TryGetValue<double>(out var seconds) ? (float)seconds : 0f;
        if (total != 0)
        {
            DataCache.SetFloat(TotalPlaytimeKey, total);
            AddCacheKey(TotalPlaytimeKey);
        }
    }

    /// <summary>Old per-install record → the new one.</summary>
    public static void ConvertCommonData()
    {
        if (GetObjectFromKey(OldRecordKey) is not { } old || FirstData(old) is not { } data)
        {
            return;
        }

        DataCache.SetObject(TelvaneClient.COMMON_DATASTORE, GenerateStoreObject(data), KitJson.Stored<CommonTelvaneDataStore>());
        AddCacheKey(TelvaneClient.COMMON_DATASTORE);
    }

    /// <summary>Marks the migration as done and drops the old keys from the logout list.</summary>
    public static void RefreshGlobalKeys()
    {
        Prefs.SetInt(ConversionDoneKey, 1);
        var list = Prefs.HasKey(DataCache.KEY_FOR_KEYS) ? Prefs.GetString(DataCache.KEY_FOR_KEYS) : null;
        if (list is null || (!list.Contains(OldProviderStoreKey, StringComparison.Ordinal) && !list.Contains(OldRecordKey, StringComparison.Ordinal)))
        {
            return;
        }

        var inner = list.Length >= 2 ? list[1..^1] : string.Empty;
        var retained = inner.Split(',')
            .Where(e => !e.Contains(OldProviderStoreKey, StringComparison.Ordinal) && !e.Contains(OldRecordKey, StringComparison.Ordinal))
            .ToList();
        if (retained.Count > 0)
        {
            Prefs.SetString(DataCache.KEY_FOR_KEYS, "[" + string.Join(",", retained) + "]");
        }
        else
        {
            Prefs.DeleteKey(DataCache.KEY_FOR_KEYS);
        }
    }

    /// <summary>Stores the data cache's key index when it changed, then saves the stored preferences to disk.</summary>
    public static void Save() => DataCache.Save();

    /// <summary>Lists a written key in the data cache's index of typed values.</summary>
    public static void AddCacheKey(string key) => DataCache.AddCacheKey(key);

    /// <summary>The old key's JSON object, or null; the key is deleted whenever it held text.</summary>
    public static JsonObject? GetObjectFromKey(string key)
    {
        if (!Prefs.HasKey(key))
        {
            return null;
        }

        var text = Prefs.GetString(key);

        JsonObject? result = null;
        try
        {
            result = text.Length == 0 ? null : JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            // Unreadable old data is dropped with its key.
        }

        Prefs.DeleteKey(key);
        return result;
    }

    /// <summary>
    /// Stores the old user properties as {"keys":[…],"values":[…]}: names as JSON strings, values as their own JSON
    /// text. Names are escaped, so a quote in a name cannot make the whole stored text unreadable.
    /// </summary>
    public static void ConvertUserPropertiesDict(JsonObject props)
    {
        ArgumentNullException.ThrowIfNull(props);
        if (props.Count == 0)
        {
            return;
        }

        var keys = new StringBuilder("[");
        var values = new StringBuilder("[");
        foreach (var (name, value) in props)
        {
            if (keys.Length > 1)
            {
                keys.Append(',');
                values.Append(',');
            }

            keys.Append(JsonSerializer.Serialize(name, KitRecordJson.Default.String));
            values.Append(value?.ToJsonString() ?? "null");
        }

        DataCache.SetString(UserPropsKey, "{\"keys\":" + keys + "],\"values\":" + values + "]}");
        AddCacheKey(UserPropsKey);
    }

    /// <summary>The new record from the old record's members (texts without their double quotes).</summary>
    public static CommonTelvaneDataStore GenerateStoreObject(JsonNode data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new CommonTelvaneDataStore
        {
            userId = Text(data, "user_id"),
            appSlug = Text(data, "app_slug"),
            abTestName = Text(data, "ab_test_name"),
            abGroupName = Text(data, "ab_group_name"),
            conversionValue = int.TryParse(Text(data, "conversion_value"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var conversion) ? conversion : -1,
            nb_sessions = int.TryParse(Text(data, "nb_sessions"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var sessions) ? sessions : 0,
            idfa = Text(data, "idfa"),
            country = Text(data, "country"),
            countryCode = Text(data, "country_code"),
            continent = Text(data, "continent"),
            region = Text(data, "region"),
            city = Text(data, "city"),
            gender = Text(data, "gender"),
            lastSessionDate = Text(data, "last_session_date"),
            currentSessionDate = Text(data, "current_session_date"),
            installDate = Text(data, "install_date"),
            installVersion = Text(data, "install_version"),
        };
    }

    private static JsonObject? FirstData(JsonObject old) =>
        old["data"] is JsonArray { Count: > 0 } array ? array[0] as JsonObject : null;

    private static string Text(JsonNode data, string member) =>
        (KitJson.TextOf(data[member]) ?? string.Empty).Replace("\"", string.Empty, StringComparison.Ordinal);
}
