using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Cellblock.Engine.Content;

namespace Cellblock.Kit.Shell;

/// <summary>The kit's JSON setups for stored records and stored JSON text.</summary>
internal static class KitJson
{
    /// <summary>Why a call that takes no metadata does not fit a trimmed or native build.</summary>
    public const string ByReflectionNote = "Stores the value's type by reflection; use the overload with the type's generated metadata in a trimmed or native build.";

    /// <summary>Records kept in the data cache: public fields and properties by name, compact, enums as numbers.</summary>
    public static readonly JsonSerializerOptions Records = RecordSettings(null);

    /// <summary>Compact text of stored JSON nodes.</summary>
    public static readonly JsonSerializerOptions Nodes = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary><see cref="Records"/> over the kit's generated metadata: what the kit itself stores its records with.</summary>
    public static readonly JsonSerializerOptions StoredRecords = RecordSettings(KitRecordJson.Default);

    /// <summary>The kit's settings records: the content store's record rules over the kit's generated metadata.</summary>
    public static readonly JsonSerializerOptions Settings = ContentStore.RecordOptions(
        KitRecordJson.Default,
        new EnumNameConverter<WorkspaceSettings.ENVIRONMENT>(allowNumbers: true),
        new EnumNameConverter<ShellLog.LogSource>(allowNumbers: true));

    /// <summary>
    /// The analytics configuration kinds' records: field names exactly as declared. The kit's kinds hold no
    /// enumeration; a kind that does names its converter here.
    /// </summary>
    public static readonly JsonSerializerOptions AnalyticsConfigs = new() { IncludeFields = true, TypeInfoResolver = KitRecordJson.Default };

    /// <summary>The metadata of a configuration kind of the kit's own.</summary>
    public static JsonTypeInfo<T> AnalyticsConfig<T>() => ContentJson.InfoOf<T>(AnalyticsConfigs);

    /// <summary>The type's metadata among the kit's stored records.</summary>
    public static JsonTypeInfo<T> Stored<T>() => ContentJson.InfoOf<T>(StoredRecords);

    /// <summary>The type's metadata under <see cref="Records"/>, made by reflection: the kit's typed calls for any type.</summary>
    [RequiresUnreferencedCode(ByReflectionNote)]
    [RequiresDynamicCode(ByReflectionNote)]
    public static JsonTypeInfo<T> ByReflection<T>()
    {
        Records.MakeReadOnly(populateMissingResolver: true);
        return ContentJson.InfoOf<T>(Records);
    }

    /// <summary>A node's text: a string's value, any other node's JSON text, null for none.</summary>
    public static string? TextOf(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };

    private static JsonSerializerOptions RecordSettings(IJsonTypeInfoResolver? resolver) => new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = resolver,
    };
}
