namespace Cellblock.Desktop.Hosting;

/// <summary>Frame-time figures of a run, in milliseconds.</summary>
internal sealed record FrameTimeSummary(double Median, double P95, double P99, double Max, double Mean);
