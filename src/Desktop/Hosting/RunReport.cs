using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Cellblock.Desktop.Hosting;

/// <summary>
/// The JSON summary a run writes with --report. <see cref="Levels"/> is for the game to fill, one object per level
/// played (its outcome and whatever else it wants to report).
/// </summary>
internal sealed partial class RunReport
{

    public string Mode { get; set; } = "window";

    public int Frames { get; set; }

    public int? Seed { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>From process start to the end of the first frame (first picture shown in window mode).</summary>
    public double StartupMs { get; set; }

    /// <summary>Whole frame intervals: what the player sees, including the wait for the display in window mode.</summary>
    public FrameTimeSummary? FrameTimeMs { get; set; }

    /// <summary>Step and draw calls of each frame, without the swap and the frame-rate wait (window mode only).</summary>
    public FrameTimeSummary? WorkTimeMs { get; set; }

    /// <summary>The work time split into its parts (window mode only).</summary>
    public WorkPartsSummary? WorkPartsMs { get; set; }

    /// <summary>The first wall-clock second's work per frame against the steady run's (both modes).</summary>
    public WarmUpSummary? WarmUp { get; set; }

    /// <summary>Peak resident memory, collections and managed heap, read as the run ends.</summary>
    public MemorySummary? Memory { get; set; }

    public JsonArray Levels { get; } = [];

    public string ToJson() => JsonSerializer.Serialize(this, ReportJson.Default.RunReport);

    public void Write(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, ToJson());
    }

    [JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
    [JsonSerializable(typeof(RunReport))]
    private sealed partial class ReportJson : JsonSerializerContext;
}
