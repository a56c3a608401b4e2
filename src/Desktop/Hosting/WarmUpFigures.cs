namespace Cellblock.Desktop.Hosting;

/// <summary>
/// Work figures of one stretch of a run, in milliseconds. <see cref="MaxFrame"/> is the slowest frame's number (0 when
/// none); <see cref="CollectingFrames"/> counts the frames during which a garbage collection ran.
/// </summary>
internal sealed record WarmUpFigures(int Frames, double Median, double Mean, double P99, double Max, int MaxFrame, int CollectingFrames);
