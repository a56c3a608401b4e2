/*
 * Checks how tweens end: by kill, by completion, through their target, from inside callbacks,
 * after an exception, or because their object is destroyed. Tweens are created on the world's
 * Tweens and advance only when RunFrames is called, usually in steps of 0.25 s so that values are
 * exact. Most use a linear ease, which makes the value a plain share of the elapsed time. Recorded
 * supplies a tween with a log of its callbacks, so a test can check their order as well as the
 * value.
 */
using System.Numerics;
using Cellblock.Engine.Tweens;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Tweens;

public sealed class KillCompleteTests
{
    /// <summary>
    /// Runs linearly from 0 to 8 in one second, so one 0.25 s frame leaves it at 2. The returned
    /// function reads the same captured variable the tween writes, and so gives the current value.
    /// </summary>
    private static (Tween Tween, List<string> Log, Func<float> Value) Recorded(TestHost host)
    {
        var log = new List<string>();
        var value = 0f;
        var t = host.World.Tweens.To(() => value, v => value = v, 8f, 1f).SetEase(Ease.Linear)
            .OnStart(() => log.Add("start"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        return (t, log, () => value);
    }

    /// <summary>
    /// Columns are the way of ending, the final value and the callbacks in order. Completing
    /// reports "complete" before "kill", and a plain kill leaves out "complete".
    /// </summary>
    public static TheoryData<string, float, string[]> Endings => new()
    {
        { "kill", 2f, ["start", "kill"] },
        { "kill complete", 8f, ["start", "complete", "kill"] },
        { "complete", 8f, ["start", "complete", "kill"] },
        { "target kill", 2f, ["start", "kill"] },
        { "target kill complete", 8f, ["start", "complete", "kill"] },
        { "target complete", 8f, ["start", "complete", "kill"] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Kill_stops_where_it_is_and_complete_jumps_to_the_end(string how, float expected, string[] callbacks)
    {
        var host = new TestHost();
        var (t, log, value) = Recorded(host);
        var target = new object();
        t.SetTarget(target);
        host.RunFrames(1, 0.25f);

        // Calls on the target return how many tweens they touched. Calls on the handle go through
        // Run, which supplies a 1 so that both kinds share the check below.
        var count = how switch
        {
            "kill" => Run(() => t.Kill()),
            "kill complete" => Run(() => t.Kill(true)),
            "complete" => Run(t.Complete),
            "target kill" => host.World.Tweens.Kill(target),
            "target kill complete" => host.World.Tweens.Kill(target, complete: true),
            _ => host.World.Tweens.Complete(target),
        };

        Assert.Equal(1, count);
        Assert.Equal(expected, value());
        Assert.Equal(callbacks, log);
        Assert.False(t.IsActive());
        // IsComplete must still answer correctly after the tween has become inactive.
        Assert.Equal(expected == 8f, t.IsComplete());
        // Another full second would carry a live tween to its end, so this shows that neither the
        // value nor the log changes any more.
        host.RunFrames(4, 0.25f);
        Assert.Equal(expected, value());
        Assert.Equal(callbacks, log);
    }

    private static int Run(Action action)
    {
        action();
        return 1;
    }

    [Fact]
    public void Per_target_calls_touch_only_that_target()
    {
        var host = new TestHost();
        var tweens = host.World.Tweens;
        var a = host.World.Create("a").Transform;
        var b = host.World.Create("b").Transform;
        a.MoveTo(new Vector3(4, 0, 0), 1f);
        a.ScaleTo(3f, 1f);
        b.MoveTo(new Vector3(0, 4, 0), 1f).SetEase(Ease.Linear);
        host.RunFrames(1, 0.25f);

        Assert.True(tweens.IsTweening(a));
        // MoveTo and ScaleTo both register the transform as their target, hence two tweens for a
        // and one for b.
        Assert.Equal(2, tweens.Complete(a));
        Assert.Equal(new Vector3(4, 0, 0), a.Position);
        Assert.Equal(new Vector3(3, 3, 3), a.LocalScale);
        Assert.False(tweens.IsTweening(a));
        Assert.Equal(0, tweens.Kill(a));

        Assert.Equal(1, tweens.Kill(b));
        // A kill leaves b where one frame took it: 4 * 0.25 = 1.
        Assert.Equal(1f, b.Position.Y);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Without_auto_kill_a_completed_tween_stays_and_can_restart()
    {
        var host = new TestHost();
        var value = 0f;
        var completions = 0;
        var t = host.World.Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear)
            .SetAutoKill(false).OnComplete(() => completions++);

        // The tween ends on the second frame. The third must not complete it again, or the final
        // count of 2 would be too high.
        host.RunFrames(3, 0.25f);
        Assert.True(t.IsActive());
        Assert.True(t.IsComplete());
        Assert.False(t.IsPlaying());

        t.Restart();
        // Restart writes the start value back at once, before another frame runs.
        Assert.Equal(0f, value);
        host.RunFrames(1, 0.25f);
        Assert.Equal(0.5f, value);
        host.RunFrames(1, 0.25f);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void Handles_stay_safe_after_the_tween_died()
    {
        var host = new TestHost();
        var (t, log, value) = Recorded(host);
        host.RunFrames(1, 0.25f);
        t.Kill();

        // None of these calls may revive the tween, move its value or fire a callback, not even
        // linking it to a live object. Elapsed keeps the time at which it was killed.
        t.Restart();
        t.Play();
        t.Complete();
        t.Kill(true);
        t.SetLink(host.World.Create("late").Transform.GameObject);
        host.RunFrames(2, 0.25f);

        Assert.False(t.IsActive());
        Assert.False(t.IsPlaying());
        Assert.Equal(2f, value());
        Assert.Equal(["start", "kill"], log);
        Assert.Equal(0.25f, t.Elapsed());
    }

    [Fact]
    public void Kills_and_new_tweens_from_inside_callbacks_leave_the_others_running()
    {
        var host = new TestHost();
        var tweens = host.World.Tweens;
        var values = new float[4];
        var created = 0f;
        Tween? victim = null;
        // Taking i as a parameter gives each tween its own captured index.
        Tween Make(int i) => tweens.To(() => values[i], v => values[i] = v, 1f, 1f).SetEase(Ease.Linear);

        var killer = Make(0);
        victim = Make(1);
        var third = Make(2);
        // Tweens run in creation order. The killer reaches 0.25 and stops the victim before its
        // turn, which leaves that at 0. The third has already moved to 0.25 when the fourth kills
        // it.
        killer.OnUpdate(() =>
        {
            victim.Kill();
            killer.Kill();
            tweens.To(() => created, v => created = v, 1f, 1f).SetEase(Ease.Linear);
        });
        Make(3).OnUpdate(() => third.Kill());

        host.RunFrames(1, 0.25f);

        Assert.Equal([0.25f, 0f, 0.25f, 0.25f], values);
        // The fourth tween and the newly created one remain. The new one does not advance in the
        // frame that created it, so it reads 0.25 after the next.
        Assert.Equal(2, tweens.ActiveCount);
        host.RunFrames(1, 0.25f);
        Assert.Equal(0.25f, created);
        Assert.Equal([0.25f, 0f, 0.25f, 0.5f], values);

        tweens.KillAll();
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void A_throwing_callback_is_reported_and_the_other_tweens_go_on()
    {
        // The exceptions are expected here, and the host collects them for the checks below.
        var host = new TestHost { AllowExceptions = true };
        var tweens = host.World.Tweens;
        var (a, b) = (0f, 0f);
        var noisy = tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => throw new InvalidOperationException("callback"));
        var brokenSetter = tweens.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 1f);
        tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear);

        host.RunFrames(2, 0.25f);

        Assert.Equal((0.5f, 0.5f), (a, b));
        Assert.True(noisy.IsActive());
        Assert.False(brokenSetter.IsActive());
        // The failing OnUpdate throws in both frames and its tween lives on, which makes two. The
        // failing setter ends its tween the first time, which makes three.
        Assert.Equal(3, host.Exceptions.Count);
        Assert.Single(host.Exceptions, e => e.Message == "setter");
    }

    [Fact]
    public void Destroying_an_object_kills_its_linked_tweens_at_once()
    {
        var host = new TestHost();
        var tweens = host.World.Tweens;
        var parent = host.World.Create("parent");
        var child = host.World.Create("child", parent.Transform);
        var other = host.World.Create("other");
        var killed = new List<string>();
        var value = 0f;
        var move = parent.Transform.MoveTo(Vector3.One, 1f).OnKill(() => killed.Add("move"));
        var linked = tweens.To(() => value, v => value = v, 1f, 1f).SetLink(parent).OnKill(() => killed.Add("linked"));
        // Only the child's transform is used in the sequence. Destroying the parent takes the
        // child with it, and that must end the sequence as a whole, including the interval still
        // to come.
        var seq = tweens.Sequence().Append(child.Transform.ScaleTo(2f, 1f)).AppendInterval(1f);
        seq.OnKill(() => killed.Add("sequence"));
        var survivor = other.Transform.MoveTo(Vector3.One, 1f);
        host.RunFrames(1, 0.25f);

        parent.Destroy();

        // Checked without running a frame, so the kills must happen inside Destroy, here in the
        // order the tweens were created.
        Assert.Equal(["move", "linked", "sequence"], killed);
        Assert.False(move.IsActive() || linked.IsActive() || seq.IsActive());
        Assert.True(survivor.IsActive());
        Assert.Equal(1, tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_on_an_object_destroyed_earlier_in_the_frame_never_runs()
    {
        var host = new TestHost();
        var box = host.World.Create("box");
        box.Destroy();

        // The tween is made after Destroy, so killing the tweens that exist at that moment is not
        // enough; one started later must also end without moving the box.
        var t = box.Transform.MoveTo(Vector3.One, 1f);
        host.RunFrames(1, 0.25f);

        Assert.False(t.IsActive());
        Assert.Equal(Vector3.Zero, box.Transform.Position);
    }
}
