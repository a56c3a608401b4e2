/*
 * Parses a controller's JSON into private records, fills in defaults for absent keys and builds
 * the engine's own types from them. The JSON options reject malformed structure, while rules that
 * span entries, such as a trigger naming an existing state, are left to the AnimatorController
 * constructor that Read calls last. Prepare works on the same options object as Read, so metadata
 * made early serves the first file.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Cellblock.Engine.Content;

namespace Cellblock.Engine.Animation;

/// <summary>Reads the controller file format documented in content/README.md (section animators/).</summary>
internal static partial class AnimatorControllerReader
{
    /// <summary>
    /// Unknown or repeated keys, missing required keys and null for a non-nullable property all
    /// raise a JsonException; comments and trailing commas are accepted.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
        TypeInfoResolver = ContentJson.WithConverterAttributes(ControllerJson.Default),
    };

    public static void Prepare() => ContentJson.Prepare(Options, typeof(ControllerFile));

    public static AnimatorController Read(string name, string file, string json)
    {
        ControllerFile? dto;
        try
        {
            dto = JsonSerializer.Deserialize(json, ContentJson.InfoOf<ControllerFile>(Options));
        }
        catch (JsonException e)
        {
            throw ContentFormatException.FromJson(file, e);
        }

        // The JSON literal null parses without an exception, so it needs its own check.
        if (dto is null)
        {
            throw new ContentFormatException(file, null, null, "the file holds null instead of a controller object.");
        }

        // A layer without a default state starts in its first one: "idle" for states "idle",
        // "walk". An empty state list gets through here and is rejected by the constructor. Events
        // are sorted by time with a stable sort, so those at the same time keep their file order.
        var layers = dto.Layers.Select(l => new AnimatorLayer(
            l.Name,
            l.Weight ?? 1,
            l.DefaultState ?? l.States.FirstOrDefault()?.Name ?? "",
            [.. l.States.Select(s => new AnimatorState(
                s.Name,
                s.Length,
                s.Loop,
                s.Speed ?? 1,
                [.. (s.Events ?? []).Select(e => new AnimatorEvent(e.Time, e.Function)).OrderBy(e => e.Time)],
                s.Next))])).ToList();
        var triggers = (dto.Triggers ?? []).Select(t => new AnimatorTrigger(t.Name, t.Layer ?? 0, t.State, t.Duration ?? 0)).ToList();
        var floats = (dto.Floats ?? []).Select(f => new AnimatorFloat(f.Name, f.Default ?? 0)).ToList();
        // Passing the file as the source makes the constructor's errors name it.
        return new AnimatorController(name, file, layers, triggers, floats);
    }

    // Camel-case names are fixed when the metadata is generated, so the generator is told the policy too.
    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
    [JsonSerializable(typeof(ControllerFile))]
    private sealed partial class ControllerJson : JsonSerializerContext;

    /// <summary>
    /// In these records a parameter without a default value is a required key; one with a default
    /// may be left out.
    /// </summary>
    private sealed record ControllerFile(List<LayerEntry> Layers, List<TriggerEntry>? Triggers = null, List<FloatEntry>? Floats = null);

    private sealed record LayerEntry(string Name, List<StateEntry> States, [property: InRange(0, 1)] float? Weight = null, string? DefaultState = null);

    /// <summary>
    /// The ranges here are narrower than the constructor's checks, which also cover controllers
    /// built in code.
    /// </summary>
    private sealed record StateEntry(string Name, [property: InRange(0.001, 3600)] float Length, bool Loop = false, [property: InRange(0, 100)] float? Speed = null, List<EventEntry>? Events = null, string? Next = null);

    private sealed record EventEntry([property: InRange(0, 1)] float Time, string Function);

    /// <summary>
    /// The range does not know how many layers exist: layer 3 in a controller with two layers fits
    /// it and fails in the constructor.
    /// </summary>
    private sealed record TriggerEntry(string Name, string State, [property: InRange(0, 31)] int? Layer = null, [property: InRange(0, 60)] float? Duration = null);

    private sealed record FloatEntry(string Name, [property: InRange(-1_000_000, 1_000_000)] float? Default = null);
}
