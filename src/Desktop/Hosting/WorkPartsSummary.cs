namespace Cellblock.Desktop.Hosting;

/// <summary>Per-part work figures of a window run, in milliseconds; <see cref="Drawing"/> is targets, view and UI together.</summary>
internal sealed record WorkPartsSummary(
    FrameTimeSummary Step,
    FrameTimeSummary Targets,
    FrameTimeSummary View,
    FrameTimeSummary Ui,
    FrameTimeSummary Drawing);
