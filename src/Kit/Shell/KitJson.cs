using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cellblock.Kit.Shell;

/// <summary>The kit's two JSON setups: stored records (fields by exact name) and authored settings (lenient).</summary>
internal static class KitJson
{
    /// <summary>Records kept in the data cache: public fields and properties by name, compact, enums as numbers.</summary>
    public static readonly JsonSerializerOptions Records = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>Authored settings: fields by name in any case, enums by name or number, comments allowed.</summary>
    public static readonly JsonSerializerOptions Settings = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Compact text of stored JSON nodes.</summary>
    public static readonly JsonSerializerOptions Nodes = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
