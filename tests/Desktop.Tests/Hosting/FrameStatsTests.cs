using Cellblock.Desktop.Hosting;

namespace Cellblock.Desktop.Tests.Hosting;

public sealed class FrameStatsTests
{
    [Fact]
    public void Percentiles_are_nearest_rank_whatever_the_order()
    {
        var stats = new FrameStats();
        foreach (var v in Enumerable.Range(1, 100).OrderBy(i => (i * 37) % 101))
        {
            stats.Add(v);
        }

        var s = stats.Summarise();
        Assert.Equal((50d, 95d, 99d, 100d, 50.5d), (s.Median, s.P95, s.P99, s.Max, s.Mean));
    }

    [Theory]
    [InlineData(new double[0], 0, 0)]
    [InlineData(new[] { 7.0 }, 7, 7)]
    [InlineData(new[] { 3.0, 1.0 }, 1, 3)]
    public void Short_runs_still_summarise(double[] samples, double median, double max)
    {
        var stats = new FrameStats();
        foreach (var v in samples)
        {
            stats.Add(v);
        }

        var s = stats.Summarise();
        Assert.Equal((median, max), (s.Median, s.Max));
    }
}
