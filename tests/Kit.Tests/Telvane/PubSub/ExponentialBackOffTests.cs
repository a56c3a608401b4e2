/*
 * Tests the retry timer behind the transport's back-off by reporting failures and successes and
 * advancing the host's clock. Failed schedules the callback, which gets the repetition index, and
 * the advance lets it run; the tests then compare run times and counters.
 */
using Cellblock.Kit.Telvane.PubSub;
using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Telvane.PubSub;

public sealed class ExponentialBackOffTests
{
    [Fact]
    public void Two_three_three_retries_after_two_then_six_seconds_and_then_gives_up()
    {
        using var kit = new KitHost();
        var runs = new List<(int Index, double At)>();
        var start = kit.Clock.ElapsedSeconds;
        // First wait 2 s, factor 3, three tries: the waits are 2 and 2 * 3 = 6 s, and the third
        // failure schedules nothing.
        var backOff = new ExponentialBackOff(i => runs.Add((i, kit.Clock.ElapsedSeconds - start)), 2, 3, 3);

        backOff.Failed();
        kit.Host.Advance(2.5);
        backOff.Failed();
        kit.Host.Advance(6.5);
        backOff.Failed();
        kit.Host.Advance(20);

        Assert.Equal([1, 2], runs.Select(r => r.Index));
        Assert.InRange(runs[0].At, 2, 2.1);
        Assert.InRange(runs[1].At - 2.5, 6, 6.1);
        Assert.True(backOff.HasFailed);
        Assert.False(backOff.IsPending);
        Assert.Equal(3, backOff.RepetitionIndex);
    }

    [Fact]
    public void A_success_resets_the_wait_and_a_reset_cancels_the_pending_retry()
    {
        using var kit = new KitHost();
        var runs = 0;
        var backOff = new ExponentialBackOff(_ => runs++, 1, 2, -1);

        backOff.Start();
        Assert.Equal(1, runs);
        backOff.Failed();
        // CurrentDelay is already the wait after next: the pending retry still uses 1 s, so it has
        // run by 1.5 s.
        Assert.Equal(2f, backOff.CurrentDelay);
        kit.Host.Advance(1.5);
        Assert.Equal(2, runs);
        backOff.Succeded();
        Assert.Equal(1f, backOff.CurrentDelay);
        Assert.Equal(1, backOff.RepetitionIndex);

        backOff.Failed();
        backOff.Reset();
        kit.Host.Advance(5);

        Assert.Equal(2, runs);
        Assert.True(backOff.HasSucceded);
        Assert.Equal(0, backOff.RepetitionIndex);
    }

    [Fact]
    public void A_failure_reported_from_another_thread_schedules_on_the_main_thread()
    {
        using var kit = new KitHost();
        var ranOn = -1;
        var backOff = new ExponentialBackOff(_ => ranOn = Environment.CurrentManagedThreadId, 0.5f, 1, -1);

        // The failure comes from a foreign thread, yet the callback must run on the thread that
        // advances the host.
        OtherThread.Run(backOff.Failed);
        kit.Host.Advance(1);

        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
