/*
 * Feeds hand-made frame times to the warm-up statistics and checks the summary, which compares the
 * first second of a run with the steady frames after it. Frame 1 does the set-up and counts in
 * neither group.
 */
using Cellblock.Desktop.Hosting;

namespace Cellblock.Desktop.Tests.Hosting;

public sealed class WarmUpStatsTests
{
    [Fact]
    public void Frames_split_at_the_first_second_without_the_set_up_frame()
    {
        var stats = new WarmUpStats();
        stats.Add(1, TimeSpan.Zero, 500, collected: false);
        // Frames 2..11 in the first second, 1 ms each but frame 4 (9 ms, collecting) and frame 7 (6 ms).
        for (var frame = 2; frame <= 11; frame++)
        {
            // Start times run from 180 ms to 990 ms, so all ten frames fall inside the first
            // second.
            stats.Add(frame, TimeSpan.FromMilliseconds(frame * 90), frame switch { 4 => 9, 7 => 6, _ => 1 }, collected: frame == 4);
        }

        // Frame 12 starts exactly at one second: steady.
        for (var frame = 12; frame <= 31; frame++)
        {
            stats.Add(frame, TimeSpan.FromMilliseconds(1000 + frame), frame == 20 ? 3 : 0.5, collected: false);
        }

        var s = stats.Summarise();

        Assert.Equal((10, 9d, 4, 1), (s.FirstSecond.Frames, s.FirstSecond.Max, s.FirstSecond.MaxFrame, s.FirstSecond.CollectingFrames));
        Assert.Equal((20, 0.5, 3d, 20, 0), (s.Steady.Frames, s.Steady.Median, s.Steady.Max, s.Steady.MaxFrame, s.Steady.CollectingFrames));
        // The slowest early frame took 9 ms: 9 / 0.5 is 18 and 9 / 3 is 3.
        Assert.Equal((18d, 3d), (s.MaxOverSteadyMedian, s.MaxOverSteadyMax));
        // Early mean: (8 × 1 + 9 + 6) / 10 = 2.3. Steady mean: (19 × 0.5 + 3) / 20 = 0.625.
        Assert.Equal(Math.Round(2.3 / 0.625, 2), s.MeanOverSteadyMean);
        // Ties go to the earlier frame, and steady frame 20 is absent despite its 3 ms.
        Assert.Equal([new SlowFrame(4, 9, true), new SlowFrame(7, 6, false), new SlowFrame(2, 1, false), new SlowFrame(3, 1, false), new SlowFrame(5, 1, false)], s.Slowest);
    }

    [Fact]
    public void A_run_shorter_than_a_second_has_no_steady_figures_to_compare_with()
    {
        var stats = new WarmUpStats();
        stats.Add(1, TimeSpan.Zero, 40, collected: false);
        stats.Add(2, TimeSpan.FromMilliseconds(40), 2, collected: false);

        // With no steady frames there is nothing to divide by, so the ratios are null.
        var s = stats.Summarise();

        Assert.Equal((1, 0), (s.FirstSecond.Frames, s.Steady.Frames));
        Assert.Null(s.MaxOverSteadyMedian);
        Assert.Null(s.MeanOverSteadyMean);
    }
}
