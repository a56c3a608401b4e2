namespace Cellblock.Desktop.Hosting;

/// <summary>
/// The warm-up figures of a run (work per frame, milliseconds): the first wall-clock second without frame 1 and the
/// steady run after it; the first second's slowest frame over the steady median and over the steady slowest frame,
/// its mean over the steady mean; and its slowest frames.
/// </summary>
internal sealed record WarmUpSummary(
    WarmUpFigures FirstSecond,
    WarmUpFigures Steady,
    double? MaxOverSteadyMedian,
    double? MaxOverSteadyMax,
    double? MeanOverSteadyMean,
    IReadOnlyList<SlowFrame> Slowest);
