/*
 * Checks how host frame time turns into game time, fixed steps and realtime. The tests feed
 * TestHost frames of a chosen length, or its default of 1/60 s, and compare the world's clock
 * values with the number of FixedUpdate calls that FixedCounter saw. Time scale and pause act on
 * game time and so on fixed steps, while unscaled time, the frame count and posted work follow
 * their own rules, which the later tests pin down.
 */
using Cellblock.Engine.Logging;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Core;

public sealed class FrameTimeTests
{
    private sealed class FixedCounter : Component
    {
        public int Steps { get; private set; }

        public float SeenDelta { get; private set; }

        protected internal override void FixedUpdate()
        {
            Steps++;
            // Inside FixedUpdate, DeltaTime reads as the fixed step of 0.02 s, whatever the length
            // of the host frame.
            SeenDelta = Time.DeltaTime;
        }
    }

    [Theory]
    [InlineData(30, 60, 100)]
    [InlineData(60, 120, 100)]
    [InlineData(144, 288, 100)]
    public void Fixed_steps_follow_game_time_whatever_the_host_rate(int hostHz, int frames, int expectedSteps)
    {
        // 2 s of host time at 50 fixed steps per second, whatever the frame rate.
        var host = new TestHost();
        var counter = host.World.Create("c").AddComponent<FixedCounter>();
        host.RunFrames(frames, 1f / hostHz);

        // One step fewer is accepted because summing many float frame times can end just short of
        // the last 0.02 s boundary.
        Assert.InRange(counter.Steps, expectedSteps - 1, expectedSteps);
        Assert.Equal(0.02f, counter.SeenDelta);
    }

    [Fact]
    public void A_long_frame_runs_at_most_the_cap_and_says_so()
    {
        var host = new TestHost();
        var counter = host.World.Create("c").AddComponent<FixedCounter>();
        host.RunFrames(1);
        var before = counter.Steps;

        using var capture = Log.Capture();
        // 0.2 s would need 10 steps of 0.02 s, which is more than one frame may run, so the count
        // stops at the cap and a warning is logged.
        host.RunFrames(1, 0.2f);

        Assert.Equal(host.World.Time.MaxFixedStepsPerFrame, counter.Steps - before);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot keep up"));

        // The dropped time is gone: the next normal frame does not catch up.
        before = counter.Steps;
        host.RunFrames(1, 0.02f);
        Assert.InRange(counter.Steps - before, 0, 2);
    }

    [Fact]
    public void Host_frames_longer_than_the_cap_are_cut()
    {
        var host = new TestHost();
        host.RunFrames(1, 5f);
        // The 5 s frame is shortened before it reaches the unscaled delta, so even that value
        // never shows the full gap here.
        Assert.Equal(host.World.Time.MaxDeltaTime, host.World.Time.UnscaledDeltaTime);
    }

    [Fact]
    public void Time_scale_scales_delta_and_fixed_steps_but_not_unscaled_time()
    {
        var host = new TestHost();
        var counter = host.World.Create("c").AddComponent<FixedCounter>();
        host.World.Time.TimeScale = 0.5f;
        // 60 frames are 1 s of host time and 0.5 s of game time, which gives 0.5 / 0.02 = 25
        // steps, or 24 after rounding.
        host.RunFrames(60);

        Assert.Equal(0.5f, host.World.Time.Time, 3);
        Assert.Equal(1f, host.World.Time.UnscaledTime, 3);
        Assert.InRange(counter.Steps, 24, 25);

        host.World.Time.TimeScale = 0f;
        host.RunFrames(30);
        Assert.Equal(0.5f, host.World.Time.Time, 3);
        Assert.InRange(counter.Steps, 24, 25);
    }

    [Fact]
    public void Realtime_comes_from_the_injected_clock()
    {
        var host = new TestHost();
        host.World.Time.TimeScale = 0f;
        host.Advance(2.5);
        Assert.Equal(2.5, host.World.Time.RealtimeSinceStartup, 3);
        // Moves the clock without running a frame; realtime still goes from 2.5 to 12.5, so it is
        // read from the clock on demand and not stored per frame.
        host.Clock.Advance(10);
        Assert.Equal(12.5, host.World.Time.RealtimeSinceStartup, 3);
    }

    [Fact]
    public void Pause_freezes_game_time_but_not_main_thread_work()
    {
        var host = new TestHost();
        var counter = host.World.Create("c").AddComponent<FixedCounter>();
        host.RunFrames(10);
        var steps = counter.Steps;
        var gameTime = host.World.Time.Time;
        var posted = 0;

        host.World.Time.Paused = true;
        host.World.SyncContext.Post(_ => posted++, null);
        host.RunFrames(60);

        // Exact equality holds because a paused frame adds nothing to game time, not even a
        // rounding error.
        Assert.Equal(gameTime, host.World.Time.Time);
        Assert.Equal(steps, counter.Steps);
        Assert.Equal(0f, host.World.Time.GameUnscaledDeltaTime);
        Assert.Equal(1, posted);
        // The 10 frames before the pause and the 60 during it both count.
        Assert.Equal(70, host.World.Time.FrameCount);

        host.World.Time.Paused = false;
        host.RunFrames(60);
        // 60 frames add about 1 s; the 0.9 leaves room for rounding and shows that the paused
        // second was not made up for.
        Assert.True(host.World.Time.Time > gameTime + 0.9f);
    }
}
