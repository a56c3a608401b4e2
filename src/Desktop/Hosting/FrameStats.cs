namespace Cellblock.Desktop.Hosting;

/// <summary>
/// Summarises frame times in milliseconds (nearest-rank percentiles) in fixed memory, however long the run: a
/// histogram of 1 µs buckets up to <see cref="FineLimitMs"/> and of buckets 0.1 % wide above it, with the exact
/// maximum and mean kept beside it. A percentile is its bucket's lower edge, so it is within 1 µs of the exact
/// figure (0.1 % above <see cref="FineLimitMs"/>) and never above the maximum.
/// </summary>
internal sealed class FrameStats
{
    public const double FineLimitMs = 100;
    public const double CoarseLimitMs = 3_600_000;

    // Whole buckets per millisecond; multiplying and dividing by 1000 keeps edges such as 50 ms exact.
    private const double FineBucketsPerMs = 1000;
    private const int FineBuckets = (int)(FineLimitMs * FineBucketsPerMs);
    private static readonly double CoarseGrowth = Math.Log(1.001);
    private static readonly int CoarseBuckets = (int)Math.Ceiling(Math.Log(CoarseLimitMs / FineLimitMs) / CoarseGrowth) + 1;

    private readonly long[] _counts = new long[FineBuckets + CoarseBuckets];
    private long _count;
    private double _sum;
    private double _min = double.PositiveInfinity;
    private double _max;

    public long Count => _count;

    public void Add(double milliseconds)
    {
        var value = double.IsFinite(milliseconds) ? Math.Max(milliseconds, 0) : 0;
        _counts[Bucket(value)]++;
        _count++;
        _sum += value;
        _min = Math.Min(_min, value);
        _max = Math.Max(_max, value);
    }

    public FrameTimeSummary Summarise()
    {
        if (_count == 0)
        {
            return new FrameTimeSummary(0, 0, 0, 0, 0);
        }

        return new FrameTimeSummary(
            Median: Rank(0.50),
            P95: Rank(0.95),
            P99: Rank(0.99),
            Max: _max,
            Mean: _sum / _count);
    }

    private static int Bucket(double ms)
    {
        if (ms < FineLimitMs)
        {
            // The small nudge keeps values such as 0.29 (0.28999… × 1000) in their own bucket.
            return Math.Min((int)(ms * FineBucketsPerMs + 1e-6), FineBuckets - 1);
        }

        var index = (int)(Math.Log(Math.Min(ms, CoarseLimitMs) / FineLimitMs) / CoarseGrowth);
        return FineBuckets + Math.Min(index, CoarseBuckets - 1);
    }

    private static double LowerEdge(int bucket) =>
        bucket < FineBuckets ? bucket / FineBucketsPerMs : FineLimitMs * Math.Exp((bucket - FineBuckets) * CoarseGrowth);

    private double Rank(double p)
    {
        var rank = Math.Clamp((long)Math.Ceiling(p * _count), 1, _count);
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank)
            {
                return Math.Clamp(LowerEdge(i), _min, _max);
            }
        }

        return _max;
    }
}
