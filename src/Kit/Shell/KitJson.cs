using System.Text.Encodings.Web;
using System.Text.Json;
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
}
