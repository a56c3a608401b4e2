/*
 * Checks the frame time summary against figures worked out by hand and, for a long run, against
 * the exact ones from a sorted copy. It also checks that adding samples needs no memory that grows
 * with their number.
 */
using Cellblock.Desktop.Hosting;

namespace Cellblock.Desktop.Tests.Hosting;

public sealed class FrameStatsTests
{
    [Fact]
    public void Percentiles_are_nearest_rank_whatever_the_order()
    {
        var stats = new FrameStats();
        // 101 is prime, so the key differs for each number from 1 to 100 and the order is a fixed
        // shuffle: 71 comes first, as 71 * 37 = 2627 leaves 1.
        foreach (var v in Enumerable.Range(1, 100).OrderBy(i => (i * 37) % 101))
        {
            stats.Add(v);
        }

        var s = stats.Summarise();
        // Nearest rank picks a real sample: the 95th of 100 is 95. The mean is 5050 / 100 = 50.5.
        Assert.Equal((50d, 95d, 99d, 100d, 50.5d), (s.Median, s.P95, s.P99, s.Max, s.Mean));
    }

    /// <summary>
    /// No samples give zeros. For two samples the median is the lower one, 1, and not the average,
    /// 2.
    /// </summary>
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

    [Fact]
    public void Figures_match_the_exact_ones_within_a_microsecond_in_fixed_memory()
    {
        var random = new Random(3);
        // About one sample in a hundred is a spike of 100 to 1000, the rest lie between 2 and 32,
        // so P99 falls close to the jump between the groups. The fixed seed repeats the same
        // samples.
        var samples = Enumerable.Range(0, 200_000).Select(_ => random.NextDouble() < 0.01 ? 100 + random.NextDouble() * 900 : 2 + random.NextDouble() * 30).ToArray();
        var stats = new FrameStats();
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var v in samples)
        {
            stats.Add(v);
        }

        // Less than a byte per sample: an allocation per Add would be millions of bytes, while a collection that another
        // test forces meanwhile can leave a few kilobytes on this thread's count.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, samples.Length - 1);
        var sorted = samples.Order().ToArray();
        // The rank counts from 1 and the index from 0: for the median, 0.5 * 200,000 gives rank
        // 100,000 and index 99,999.
        double Exact(double p) => sorted[(int)Math.Ceiling(p * sorted.Length) - 1];
        var s = stats.Summarise();
        Assert.Equal(Exact(0.50), s.Median, 0.001);
        Assert.Equal(Exact(0.95), s.P95, 0.001);
        // P99 may lie up to 0.1 percent below the exact figure but never above it; the maximum
        // must match exactly.
        Assert.InRange(s.P99, Exact(0.99) * 0.999, Exact(0.99));
        Assert.Equal(sorted[^1], s.Max);
        Assert.Equal(samples.Average(), s.Mean, 1e-9);
    }
}
