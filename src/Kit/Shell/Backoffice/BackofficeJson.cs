using System.Globalization;
using System.Text.Json.Nodes;

namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>How the back-office client reads and writes JSON members.</summary>
internal static class BackofficeJson
{
    /// <summary>A member as a number, also when it was written as a numeric string.</summary>
    public static bool TryInt(JsonNode? node, out int value)
    {
        value = 0;
        return node is JsonValue v && (v.TryGetValue(out value)
            || int.TryParse(KitJson.TextOf(v), NumberStyles.Integer, CultureInfo.InvariantCulture, out value));
    }

    public static bool Bool(JsonNode? node) => node is JsonValue v
        && ((v.TryGetValue<bool>(out var b) && b) || string.Equals(KitJson.TextOf(v), "true", StringComparison.OrdinalIgnoreCase));

    /// <summary>A copy that can be changed without touching the caller's object.</summary>
    public static JsonObject Copy(JsonObject? json) => json?.DeepClone().AsObject() ?? [];
}
