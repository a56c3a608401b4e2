namespace Cellblock.Desktop.Hosting;

/// <summary>
/// The work of each frame, split at the loop's first wall-clock second: the frames that start within it (frame 1, the
/// set-up, left out) against the steady run after it, so code still compiling or first used shows beside the figure it
/// settles to. Keeps the first second's slowest frames with their numbers and whether a garbage collection ran in them,
/// which tells compiling apart from collecting. Fixed memory like <see cref="FrameStats"/>.
/// </summary>
internal sealed class WarmUpStats
{
    public const int SlowestKept = 5;

    private static readonly TimeSpan FirstSecond = TimeSpan.FromSeconds(1);

    private readonly Part _first = new();
    private readonly Part _steady = new();
    private readonly List<SlowFrame> _slowest = new(SlowestKept + 1);

    /// <summary>
    /// Frame <paramref name="frame"/> (1 first) started at <paramref name="start"/> on the loop's clock and worked
    /// <paramref name="ms"/>; <paramref name="collected"/> when a garbage collection ran during it.
    /// </summary>
    public void Add(int frame, TimeSpan start, double ms, bool collected)
    {
        if (frame <= 1)
        {
            return;
        }

        if (start >= FirstSecond)
        {
            _steady.Add(frame, ms, collected);
            return;
        }

        _first.Add(frame, ms, collected);
        if (_slowest.Count == SlowestKept && ms <= _slowest[^1].Ms)
        {
            return;
        }

        var at = _slowest.FindIndex(s => s.Ms < ms);
        _slowest.Insert(at < 0 ? _slowest.Count : at, new SlowFrame(frame, Math.Round(ms, 3), collected));
        if (_slowest.Count > SlowestKept)
        {
            _slowest.RemoveAt(SlowestKept);
        }
    }

    public WarmUpSummary Summarise()
    {
        var first = _first.Summarise();
        var steady = _steady.Summarise();
        return new WarmUpSummary(first, steady, Ratio(first.Max, steady.Median), Ratio(first.Max, steady.Max), Ratio(first.Mean, steady.Mean), [.. _slowest]);
    }

    private static double? Ratio(double value, double steady) => steady > 0 ? Math.Round(value / steady, 2) : null;

    private sealed class Part
    {
        private readonly FrameStats _stats = new();
        private double _max = -1;
        private int _maxFrame;
        private int _collected;

        public void Add(int frame, double ms, bool collected)
        {
            if (ms > _max)
            {
                _max = ms;
                _maxFrame = frame;
            }

            _stats.Add(ms);
            _collected += collected ? 1 : 0;
        }

        public WarmUpFigures Summarise()
        {
            var s = _stats.Summarise();
            return new WarmUpFigures((int)_stats.Count, s.Median, Math.Round(s.Mean, 4), s.P99, s.Max, _maxFrame, _collected);
        }
    }
}
