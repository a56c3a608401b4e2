namespace Cellblock.Desktop.Hosting;

/// <summary>Collects frame times in milliseconds and summarises them (nearest-rank percentiles).</summary>
internal sealed class FrameStats
{
    private readonly List<double> _samples = new(4096);

    public int Count => _samples.Count;

    public void Add(double milliseconds) => _samples.Add(milliseconds);

    public FrameTimeSummary Summarise()
    {
        if (_samples.Count == 0)
        {
            return new FrameTimeSummary(0, 0, 0, 0, 0);
        }

        var sorted = _samples.ToArray();
        Array.Sort(sorted);
        return new FrameTimeSummary(
            Median: Rank(sorted, 0.50),
            P95: Rank(sorted, 0.95),
            P99: Rank(sorted, 0.99),
            Max: sorted[^1],
            Mean: sorted.Average());
    }

    private static double Rank(double[] sorted, double p)
    {
        var rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
