/*
 * Re-stores a cached JSON entry as a typed value under the same key. The converters read through
 * GetValue or GetJSONObject, reshape the node, and write with the typed setters, which also list
 * the key in the index. An absent or expired entry is not an error: it converts to 0, false, an
 * empty string, a null value or empty arrays.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cellblock.Kit.Shell;

// Moves one cached entry (default environment) into the typed-value family. Main thread.
public static partial class DataCache
{
    /// <summary>
    /// The cast drops the fraction, so 3.9 is stored as 3.
    /// </summary>
    public static void ConvertIntKey(string key) => SetInt(key, (int)NumberOf(GetValue(key)));

    public static void ConvertFloatKey(string key) => SetFloat(key, (float)NumberOf(GetValue(key)));

    public static void ConvertLongKey(string key) => SetLong(key, (long)NumberOf(GetValue(key)));

    public static void ConvertStringKey(string key) => SetString(key, StringOf(GetValue(key)));

    public static void ConvertBoolKey(string key)
    {
        var value = GetValue(key);
        // A JSON boolean is taken as it is; otherwise a non-zero number, a numeric text such as
        // "1", or "true" in any letter case gives true.
        var on = value is JsonValue v && (v.TryGetValue<bool>(out var b) ? b : NumberOf(v) != 0 || StringOf(v).Equals("true", StringComparison.OrdinalIgnoreCase));
        SetBool(key, on);
    }

    public static void ConvertListKey(string key) => ConvertWrapped(key);

    public static void ConvertArrayKey(string key) => ConvertWrapped(key);

    public static void ConvertSerializableTypeKey(string key) => ConvertWrapped(key);

    /// <summary>Writes {"keys":[…],"values":[…]}; keys go in as they are, which reads back for numeric keys only.</summary>
    public static void ConvertDictionaryKey(string key)
    {
        var obj = GetJSONObject(key);
        // CacheValue nests its payload under "value" while CacheDictionary does not; both shapes
        // are accepted.
        if (obj?["value"] is JsonObject inner)
        {
            obj = inner;
        }

        var keys = new StringBuilder();
        var values = new StringBuilder();
        foreach (var (k, v) in obj ?? [])
        {
            if (keys.Length > 0)
            {
                keys.Append(',');
                values.Append(',');
            }

            keys.Append(k);
            values.Append(v?.ToJsonString(KitJson.Nodes) ?? "null");
        }

        // The entry {"1":"a","2":"b"} becomes {"keys":[1,2],"values":["a","b"]}.
        SetString(key, "{\"keys\":[" + keys + "],\"values\":[" + values + "]}");
        cache.TryRemove(key, out _);
    }

    private static void ConvertWrapped(string key)
    {
        var value = GetValue(key);
        SetString(key, "{\"value\":" + (value?.ToJsonString(KitJson.Nodes) ?? "null") + "}");
        // GetObject answers from this map first, so a copy left there would hide the text just
        // written.
        cache.TryRemove(key, out _);
    }

    private static double NumberOf(JsonNode? node)
    {
        if (node is not JsonValue v)
        {
            return 0;
        }

        return v.GetValueKind() switch
        {
            JsonValueKind.Number => v.GetValue<double>(),
            JsonValueKind.String => double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0,
            JsonValueKind.True => 1,
            _ => 0,
        };
    }

    private static string StringOf(JsonNode? node) => node switch
    {
        null => string.Empty,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(KitJson.Nodes),
    };
}
