using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Cellblock.Kit.Shell;

/// <summary>The kit's JSON setups for stored records and stored JSON text.</summary>
internal static class KitJson
{
    /// <summary>Records kept in the data cache: public fields and properties by name, compact, enums as numbers.</summary>
    public static readonly JsonSerializerOptions Records = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>Compact text of stored JSON nodes.</summary>
    public static readonly JsonSerializerOptions Nodes = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>A node's text: a string's value, any other node's JSON text, null for none.</summary>
    public static string? TextOf(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };
}
