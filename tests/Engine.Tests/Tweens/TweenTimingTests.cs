/*
 * Checks when tweens and delayed calls take effect: the phase of the frame, delays, pauses, time
 * scale and the moment a start value is captured. Its last tests cover what the transform and
 * value helpers write. Tests set up one host, create tweens between frames and then step it, so a
 * new tween has done nothing until RunFrames is called. Comparisons are mostly exact, with a
 * tolerance only for rotations.
 */
using System.Numerics;
using Cellblock.Engine.Tweens;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Tweens;

// Frames of 0.25 s and 0.125 s keep the sums exact in binary floating point.
public sealed class TweenTimingTests
{
    /// <summary>
    /// Records the x position its object has in Update and in LateUpdate, so that the list shows
    /// between which phases the tweens ran.
    /// </summary>
    private sealed class PhaseProbe : Component
    {
        public List<string> Seen { get; } = [];

        protected internal override void Update() => Seen.Add($"update {Transform.Position.X}");

        protected internal override void LateUpdate() => Seen.Add($"late {Transform.Position.X}");
    }

    [Fact]
    public void A_tween_first_moves_in_the_next_tween_phase_and_late_update_sees_that_value()
    {
        var host = new TestHost();
        var go = host.World.Create("box");
        var probe = go.AddComponent<PhaseProbe>();
        go.Transform.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        Assert.Equal(Vector3.Zero, go.Transform.Position);

        host.RunFrames(2, 0.25f);

        // Within a frame the value changes between Update and LateUpdate, so tweens run between
        // the two, and Update sees the position left by the frame before.
        Assert.Equal(["update 0", "late 2.5", "update 2.5", "late 5"], probe.Seen);
    }

    [Fact]
    public void Start_values_are_captured_when_the_delay_runs_out()
    {
        var host = new TestHost();
        var box = host.World.Create("box").Transform;
        var starts = 0;
        box.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);

        host.RunFrames(1, 0.25f);
        // Moving the box during the delay shows which start is used. From 4, half of the way to 10
        // is 7; a start captured at creation would give 5.
        box.Position = new Vector3(4, 0, 0);
        Assert.Equal(0, starts);

        // The delay ends exactly on this frame, so OnStart runs with no time left over and the box
        // stays at 4.
        host.RunFrames(1, 0.25f);
        Assert.Equal(1, starts);
        Assert.Equal(4f, box.Position.X);

        host.RunFrames(2, 0.25f);
        Assert.Equal(7f, box.Position.X);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void A_tween_created_in_a_callback_starts_in_the_next_frame()
    {
        var host = new TestHost();
        var first = 0f;
        var second = 0f;
        var tweens = host.World.Tweens;
        tweens.To(() => first, v => first = v, 1f, 0.25f).SetEase(Ease.Linear)
            .OnComplete(() => tweens.To(() => second, v => second = v, 1f, 1f).SetEase(Ease.Linear));

        // The first tween ends in this frame and its callback creates the second, which must not
        // get a share of the same frame's time.
        host.RunFrames(1, 0.25f);
        Assert.Equal((1f, 0f), (first, second));

        host.RunFrames(1, 0.25f);
        Assert.Equal(0.25f, second);
    }

    [Theory]
    [InlineData(0.5f, 0.25f, 0.5f)]
    [InlineData(0f, 0f, 0.5f)]
    [InlineData(2f, 1f, 0.5f)]
    public void Time_scale_stretches_scaled_tweens_but_not_unscaled_ones(float timeScale, float expectedScaled, float expectedUnscaled)
    {
        var host = new TestHost();
        var scaled = 0f;
        var unscaled = 0f;
        host.World.Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        host.World.Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // Set after both tweens exist, so the scale has to be read as frames run, not stored at
        // creation. Two frames are 0.5 s unscaled and, at scale 2, 1 s scaled.
        host.World.Time.TimeScale = timeScale;

        host.RunFrames(2, 0.25f);

        Assert.Equal(expectedScaled, scaled);
        Assert.Equal(expectedUnscaled, unscaled);
    }

    [Fact]
    public void Delayed_calls_run_after_their_delay_in_scaled_or_unscaled_time()
    {
        var host = new TestHost();
        var log = new List<string>();
        host.World.Time.TimeScale = 0.5f;
        host.World.Tweens.DelayedCall(1f, () => log.Add($"scaled@{host.World.Time.UnscaledTime}"));
        host.World.Tweens.DelayedCall(1f, () => log.Add($"unscaled@{host.World.Time.UnscaledTime}"), ignoreTimeScale: true);

        // At half speed the scaled second takes two real ones, so it logs at 2 and the unscaled
        // one at 1. The frames after that would reveal a repeated call.
        host.RunFrames(12, 0.25f);

        Assert.Equal(["unscaled@1", "scaled@2"], log);
    }

    [Fact]
    public void A_killed_delayed_call_never_runs_and_a_completed_one_runs_at_once()
    {
        var host = new TestHost();
        var ran = new List<string>();
        var killed = host.World.Tweens.DelayedCall(1f, () => ran.Add("killed"));
        var completed = host.World.Tweens.DelayedCall(1f, () => ran.Add("completed"));

        killed.Kill();
        // Complete runs the callback inside the call itself, before any frame. The 2 s stepped
        // below pass both due times, and nothing may run then.
        completed.Complete();
        Assert.Equal(["completed"], ran);

        host.RunFrames(8, 0.25f);
        Assert.Equal(["completed"], ran);
    }

    [Fact]
    public void A_paused_tween_holds_even_during_its_delay_and_play_resumes_it()
    {
        var host = new TestHost();
        var value = 0f;
        var t = host.World.Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.25f);

        t.Pause();
        // Unpaused, this second would have used up the delay and brought the value to 0.75.
        host.RunFrames(4, 0.25f);
        Assert.False(t.IsPlaying());
        Assert.Equal(0f, value);

        t.Play();
        // The first frame after resuming is spent on the delay, which the pause left untouched,
        // and the second moves the value to 0.25. Elapsed leaves the delay out.
        host.RunFrames(2, 0.25f);
        Assert.Equal(0.25f, value);
        Assert.Equal(0.25f, t.Elapsed());
        Assert.Equal(0.25f, t.ElapsedPercentage());
    }

    [Fact]
    public void Relative_end_values_are_offsets_from_the_start()
    {
        var host = new TestHost();
        var a = host.World.Create("a").Transform;
        var b = host.World.Create("b").Transform;
        a.LocalPosition = new Vector3(1, 2, 3);
        b.LocalPosition = new Vector3(1, 2, 3);
        // This move keeps the default ease and is therefore checked only at its end, where the
        // ease no longer matters.
        a.LocalMoveTo(new Vector3(1, 1, 1), 1f).SetRelative();
        b.LocalMoveYTo(-2, 1f).SetRelative().SetEase(Ease.Linear);

        host.RunFrames(2, 0.25f);
        // From 2 down by 2, halfway is 1 and the end is 0. Taken as an absolute target, -2 would
        // give 0 here.
        Assert.Equal(1f, b.LocalPosition.Y);
        host.RunFrames(2, 0.25f);

        Assert.Equal(new Vector3(2, 3, 4), a.LocalPosition);
        Assert.Equal(new Vector3(1, 0, 3), b.LocalPosition);
    }

    [Fact]
    public void Single_axis_moves_leave_the_other_axes_to_other_motion()
    {
        var host = new TestHost();
        var box = host.World.Create("box").Transform;
        // All three run at once on one position. If any wrote the whole vector from its own start,
        // it would undo the other two.
        box.LocalMoveYTo(0.5f, 0.5f).SetEase(Ease.Linear);
        box.LocalMoveXTo(3f, 0.5f).SetEase(Ease.Linear);
        box.LocalMoveZTo(-1f, 0.5f).SetEase(Ease.Linear);

        host.RunFrames(1, 0.25f);
        Assert.Equal(new Vector3(1.5f, 0.25f, -0.5f), box.LocalPosition);
        host.RunFrames(1, 0.25f);
        Assert.Equal(new Vector3(3f, 0.5f, -1f), box.LocalPosition);
    }

    [Fact]
    public void Rotations_turn_along_the_shortest_arc_and_look_toward_a_point()
    {
        var host = new TestHost();
        var a = host.World.Create("a").Transform;
        var b = host.World.Create("b").Transform;
        b.Position = new Vector3(0, 0, 0);
        a.RotateTo(new Vector3(0, 90, 0), 1f).SetEase(Ease.Linear);
        b.LookTowards(new Vector3(-5, 0, 0), 1f).SetEase(Ease.Linear);

        host.RunFrames(2, 0.25f);
        Assert.Equal(45f, a.EulerAngles.Y, 3);
        // Facing -X is a yaw of 270, reached the short way as -90, so halfway reads 315. The long
        // way round would pass 135.
        Assert.Equal(315f, b.EulerAngles.Y, 3);

        host.RunFrames(2, 0.25f);
        Assert.Equal(90f, a.EulerAngles.Y, 3);
        Assert.Equal(-1f, b.Forward.X, 5);
    }

    [Fact]
    public void Value_helpers_fade_alpha_only_and_keep_fill_in_range()
    {
        var host = new TestHost();
        var colour = new Color(0.2f, 0.4f, 0.6f, 1f);
        var fill = 1f;
        host.World.Tweens.ToAlpha(() => colour, c => colour = c, 0f, 1f).SetEase(Ease.Linear);
        host.World.Tweens.ToFill(() => fill, f => fill = f, 0f, 1f).SetEase(Ease.InBack);

        host.RunFrames(2, 0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), colour);
        // InBack first moves away from its target, which would lift fill above 1 at this point, so
        // reading exactly 1 shows that ToFill clamps. The colour has lost only alpha.
        Assert.Equal(1f, fill);

        host.RunFrames(2, 0.25f);
        Assert.Equal(0f, colour.A);
        Assert.Equal(0f, fill);
    }
}
