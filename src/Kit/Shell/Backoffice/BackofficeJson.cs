using System.Globalization;
using System.Text.Json.Nodes;

namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>How the back-office client reads and writes JSON members.</summary>
internal static class BackofficeJson
{
    /// <summary>A string member's text, any other member's compact JSON, null for a missing one.</summary>
    public static string? Text(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(KitJson.Nodes),
    };

    /// <summary>A member as a number, also when it was written as a numeric string.</summary>
    public static bool TryInt(JsonNode? node, out int value)
    {
        value = 0;
        return node is JsonValue v && (v.TryGetValue(out value)
            || int.TryParse(Text(v), NumberStyles.Integer, CultureInfo.InvariantCulture, out value));
    }

    public static bool Bool(JsonNode? node) => node is JsonValue v
        && ((v.TryGetValue<bool>(out var b) && b) || string.Equals(Text(v), "true", StringComparison.OrdinalIgnoreCase));

    /// <summary>A copy that can be changed without touching the caller's object.</summary>
    public static JsonObject Copy(JsonObject? json) => json?.DeepClone().AsObject() ?? [];
}
