/*
 * Checks how a Sequence lays tweens, intervals and callbacks on one timeline and plays them as a
 * single tween. Builder calls fix the positions before the first update; from then on the sequence
 * drives its children, and they answer to it alone. Tests animate captured locals or a box
 * transform, step quarter-second frames and compare the values with the place the timeline has
 * reached. Loops, completion and kills act on the timeline as a whole.
 */
using System.Numerics;
using Cellblock.Engine.Tweens;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Tweens;

public sealed class SequenceTests
{
    /// <summary>
    /// Gives sequence children a value proportional to their elapsed time, in place of the default
    /// ease.
    /// </summary>
    private static Tween Linear(TweenEngine tweens, Func<float> get, Action<float> set, float end, float duration) =>
        tweens.To(get, set, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_interval_and_callbacks_follow_the_timeline()
    {
        var host = new TestHost();
        var tweens = host.World.Tweens;
        var (a, b, c) = (0f, 0f, 0f);
        var log = new List<string>();
        // Reads the world's clock when a callback runs, not when the sequence is built, so the log
        // shows the time of each call.
        string At() => $"@{host.World.Time.Time}";
        // The timeline: a runs 0 to 1 s and b, joined to it, 0 to 0.5; the gap lasts until 1.5,
        // where the callback sits, and c runs 1.5 to 2. The inserted callback does not lengthen
        // it.
        var seq = tweens.Sequence()
            .Append(Linear(tweens, () => a, v => a = v, 10f, 1f))
            .Join(Linear(tweens, () => b, v => b = v, 2f, 0.5f))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("appended" + At()))
            .Append(Linear(tweens, () => c, v => c = v, 1f, 0.5f))
            .InsertCallback(0.25f, () => log.Add("inserted" + At()));
        seq.OnComplete(() => log.Add("complete" + At()));
        Assert.Equal(2f, seq.Duration());

        host.RunFrames(1, 0.25f);
        Assert.Equal((2.5f, 1f, 0f), (a, b, c));
        host.RunFrames(3, 0.25f);
        Assert.Equal((10f, 2f, 0f), (a, b, c));
        // At 1.75 s, c is halfway through its half second.
        host.RunFrames(3, 0.25f);
        Assert.Equal(0.5f, c);
        host.RunFrames(1, 0.25f);

        Assert.Equal(1f, c);
        Assert.Equal(["inserted@0.25", "appended@1.5", "complete@2"], log);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Prepend_and_prepend_interval_push_the_timeline_later()
    {
        var host = new TestHost();
        var tweens = host.World.Tweens;
        var (a, b) = (0f, 0f);
        // Each prepend shifts what is already there: b takes 0 to 0.5 and pushes a to 0.5, then
        // the interval moves both by 0.25. So b runs 0.25 to 0.75 and a 0.75 to 1.75.
        var seq = tweens.Sequence()
            .Append(Linear(tweens, () => a, v => a = v, 1f, 1f))
            .Prepend(Linear(tweens, () => b, v => b = v, 1f, 0.5f))
            .PrependInterval(0.25f);
        Assert.Equal(1.75f, seq.Duration());

        host.RunFrames(1, 0.25f);
        Assert.Equal((0f, 0f), (a, b));
        host.RunFrames(2, 0.25f);
        Assert.Equal((0f, 1f), (a, b));
        host.RunFrames(2, 0.25f);
        Assert.Equal((0.5f, 1f), (a, b));
    }

    [Fact]
    public void A_nested_tween_captures_its_start_when_the_timeline_reaches_it()
    {
        var host = new TestHost();
        var box = host.World.Create("box").Transform;
        host.World.Tweens.Sequence()
            .Append(box.MoveXTo(5f, 1f).SetEase(Ease.Linear))
            .Append(box.MoveXTo(10f, 1f).SetEase(Ease.Linear));

        // At 1.5 s the second move is halfway from 5 to 10. Had it captured its start when it was
        // created, at 0, it would be at 5 now.
        host.RunFrames(6, 0.25f);

        Assert.Equal(7.5f, box.Position.X);
    }

    [Fact]
    public void Restart_loops_rewind_nested_tweens_and_rerun_callbacks_at_time_zero()
    {
        var host = new TestHost();
        var tweens = host.World.Tweens;
        var shown = new List<int>();
        var secondsLeft = 5;
        var fill = 1f;
        var seq = tweens.Sequence()
            .AppendCallback(() => shown.Add(secondsLeft--))
            .Append(Linear(tweens, () => fill, v => fill = v, 0f, 0.5f))
            .AppendInterval(0.5f);
        seq.SetLoops(5);

        // 1.25 s is a quarter second into the second loop: the callback has run again, and fill
        // has gone back to 1 and half emptied.
        host.RunFrames(5, 0.25f);
        Assert.Equal([5, 4], shown);
        Assert.Equal(0.5f, fill);

        // Five loops of 1 s end here. The callback at time zero ran once per loop, with no sixth
        // call at the very end, and fill rests at the last loop's end value.
        host.RunFrames(15, 0.25f);
        Assert.Equal([5, 4, 3, 2, 1], shown);
        Assert.Equal(0f, fill);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Yoyo_sequences_play_back_and_endless_ones_keep_looping()
    {
        var host = new TestHost();
        var box = host.World.Create("box").Transform;
        var seq = host.World.Tweens.Sequence()
            .Append(box.LocalMoveXTo(10f, 1f).SetEase(Ease.Linear))
            .AppendInterval(1f);
        seq.SetLoops(-1, LoopType.Yoyo);

        // 2.75 s is 0.75 into the backward loop, so the timeline stands at 1.25, inside the
        // interval, and the box has not yet left 10.
        host.RunFrames(11, 0.25f);
        Assert.Equal(10f, box.LocalPosition.X);
        // At 3.75 s the timeline is back at 0.25, so x is 2.5. Three more frames reach 4.5 s,
        // which is 0.5 into a forward loop, so x is 5.
        host.RunFrames(4, 0.25f);
        Assert.Equal(2.5f, box.LocalPosition.X);
        host.RunFrames(3, 0.25f);
        Assert.Equal(5f, box.LocalPosition.X);
        Assert.True(seq.IsPlaying());
    }

    /// <summary>
    /// With no length to play, the sequence still waits for an update: it is active when created,
    /// and its completion callback runs once, in the first frame.
    /// </summary>
    [Fact]
    public void An_empty_sequence_completes_on_its_first_update()
    {
        var host = new TestHost();
        var completed = 0;
        var seq = host.World.Tweens.Sequence();
        seq.OnComplete(() => completed++);
        Assert.True(seq.IsActive());

        host.RunFrames(1);

        Assert.False(seq.IsActive());
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Completing_a_sequence_plays_the_rest_in_order()
    {
        var host = new TestHost();
        var tweens = host.World.Tweens;
        var log = new List<string>();
        var value = 0f;
        var seq = tweens.Sequence()
            .AppendCallback(() => log.Add("first"))
            .Append(Linear(tweens, () => value, v => value = v, 3f, 1f).OnComplete(() => log.Add("nested complete")))
            .AppendCallback(() => log.Add("last"));
        seq.OnComplete(() => log.Add("sequence complete")).OnKill(() => log.Add("sequence killed"));
        // This frame runs the first callback, so Complete must not run it again; it plays only
        // what is left.
        host.RunFrames(1, 0.25f);

        seq.Complete();

        Assert.Equal(3f, value);
        // Children finish before the sequence reports its own completion, and the kill callback
        // comes last.
        Assert.Equal(["first", "nested complete", "last", "sequence complete", "sequence killed"], log);
    }

    [Fact]
    public void Nested_tweens_belong_to_the_sequence()
    {
        var host = new TestHost();
        var box = host.World.Create("box").Transform;
        var nestedKilled = 0;
        var nested = box.MoveXTo(4f, 1f).SetEase(Ease.Linear).OnKill(() => nestedKilled++);
        var seq = host.World.Tweens.Sequence().Append(nested);
        // Appending takes the tween out of the engine's own count, so only the sequence is
        // counted.
        Assert.Equal(1, host.World.Tweens.ActiveCount);

        // Direct kills and completions of a child are ignored, and killing by target finds
        // nothing, so it returns 0. The box still reaches 2, half of its way to 4.
        nested.Kill();
        nested.Complete();
        Assert.Equal(0, host.World.Tweens.Kill(box));
        host.RunFrames(2, 0.25f);
        Assert.Equal(2f, box.Position.X);
        Assert.True(nested.IsActive());

        // Killing the sequence is what ends the child, and the child's own kill callback runs
        // exactly once.
        seq.Kill();
        Assert.False(nested.IsActive());
        Assert.Equal(1, nestedKilled);
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void Adding_to_a_started_sequence_or_adding_a_running_tween_is_refused()
    {
        var host = new TestHost();
        var tweens = host.World.Tweens;
        var value = 0f;
        var seq = tweens.Sequence().AppendInterval(1f);
        var running = tweens.To(() => value, v => value = v, 1f, 1f);
        // One frame starts both the sequence and the loose tween. Until then, tweens may still be
        // added.
        host.RunFrames(1);

        // Extending a started sequence is an error of its state, hence InvalidOperationException;
        // passing a started tween or sequence to a fresh one is an error of the argument.
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
        Assert.Throws<ArgumentException>(() => tweens.Sequence().Append(running));
        Assert.Throws<ArgumentException>(() => tweens.Sequence().Append(seq));
    }

    [Fact]
    public void Unscaled_sequences_ignore_slow_motion()
    {
        var host = new TestHost();
        var box = host.World.Create("box").Transform;
        host.World.Tweens.Sequence()
            .Append(box.LocalMoveTo(new Vector3(0, 0, 4), 1f).SetEase(Ease.Linear))
            .SetUpdate(true);
        host.World.Time.TimeScale = 0.3f;

        // SetUpdate(true) on the sequence alone covers its child: 0.5 s of real time gives 2,
        // where scaled time would give 0.6.
        host.RunFrames(2, 0.25f);

        Assert.Equal(2f, box.LocalPosition.Z);
    }
}
