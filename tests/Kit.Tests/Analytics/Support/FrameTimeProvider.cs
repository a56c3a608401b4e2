/*
 * Supplies a clock and timers that move only when the test world runs frames. Code that waits
 * through this provider calls CreateTimer, which arms a FrameTimer in a shared list; on each
 * FrameStarted, Tick picks the due timers and fires them. The list is guarded by a lock, since
 * timers may be created or disposed on other threads.
 */
using Cellblock.Engine;

namespace Cellblock.Kit.Tests.Analytics.Support;

/// <summary>
/// Real-time delays measured on the world's manual clock: timers fire at the start of the first frame that reaches
/// their due time, so the center's 200/50/1 ms waits run in simulated time.
/// </summary>
internal sealed class FrameTimeProvider : TimeProvider
{
    private readonly IClock _clock;
    private readonly List<FrameTimer> _timers = [];

    public FrameTimeProvider(World world)
    {
        _clock = world.Clock;
        world.FrameStarted += Tick;
    }

    /// <summary>
    /// Has to match the unit of GetTimestamp: 1.5 elapsed seconds give 15,000,000 ticks of 100 ns.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override DateTimeOffset GetUtcNow() => _clock.UtcNow;

    public override long GetTimestamp() => (long)(_clock.ElapsedSeconds * TimeSpan.TicksPerSecond);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new FrameTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private void Tick()
    {
        var now = _clock.ElapsedSeconds;
        List<FrameTimer> due;
        lock (_timers)
        {
            // The small tolerance keeps rounding in the summed frame times from delaying a timer
            // by a whole frame.
            due = _timers.FindAll(t => t.Due <= now + 1e-9);
            foreach (var t in due)
            {
                if (t.Period is { } period)
                {
                    // Counted from now, not from the old due time, so a long frame causes one
                    // firing and no burst of missed ones.
                    t.Due = now + period;
                }
                else
                {
                    _timers.Remove(t);
                }
            }
        }

        // Fired outside the lock, so a callback may wait for another thread that is itself arming
        // or disposing a timer.
        foreach (var t in due)
        {
            t.Fire();
        }
    }

    private sealed class FrameTimer(FrameTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public double Due { get; set; }

        public double? Period { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._timers)
            {
                // Removing first keeps a re-armed timer from being listed twice; an infinite due
                // time leaves it disarmed.
                owner._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan)
                {
                    return true;
                }

                Due = owner._clock.ElapsedSeconds + dueTime.TotalSeconds;
                // A zero period means a single firing, the same as an infinite one.
                Period = period == Timeout.InfiniteTimeSpan || period == TimeSpan.Zero ? null : period.TotalSeconds;
                owner._timers.Add(this);
            }

            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (owner._timers)
            {
                owner._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
