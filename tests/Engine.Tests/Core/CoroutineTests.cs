/*
 * Checks when coroutines advance, by driving a TestHost frame by frame and comparing what the
 * iterators leave in lists or a counter. Each test runs one frame before starting its routine, so
 * the owner is already live and the frame numbers in the logs start from 1. Record covers a single
 * wait of a given kind, while local iterators cover nesting and an endless loop.
 */
using System.Collections;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Core;

public sealed class CoroutineTests
{
    private sealed class Host : Component;

    private static IEnumerator Record(List<string> log, WorldTime time, object? wait, string label)
    {
        log.Add($"start@{time.FrameCount}");
        yield return wait;
        log.Add($"{label}@{time.FrameCount}");
    }

    [Fact]
    public void First_step_runs_at_once_and_null_resumes_next_frame()
    {
        var host = new TestHost();
        var c = host.World.Create("h").AddComponent<Host>();
        host.RunFrames(1);
        var log = new List<string>();

        // The first step runs inside StartCoroutine itself, so the log holds start@1 before
        // another frame is run; the part after the yield waits for frame 2.
        c.StartCoroutine(Record(log, host.World.Time, null, "resumed"));
        Assert.Equal(["start@1"], log);

        host.RunFrames(1);
        Assert.Equal(["start@1", "resumed@2"], log);
    }

    [Fact]
    public void Scaled_wait_stretches_with_time_scale_and_realtime_wait_does_not()
    {
        var host = new TestHost();
        var c = host.World.Create("h").AddComponent<Host>();
        host.RunFrames(1);
        host.World.Time.TimeScale = 0.5f;
        var scaled = new List<string>();
        var real = new List<string>();

        c.StartCoroutine(Record(scaled, host.World.Time, new WaitForSeconds(1f), "done"));
        c.StartCoroutine(Record(real, host.World.Time, new WaitForSecondsRealtime(1f), "done"));

        // At half scale, 1.05 s of host time is 0.525 s of game time, short of the 1 s wait. The
        // second advance makes it 2.05 * 0.5 = 1.025 s.
        host.Advance(1.05);
        Assert.Single(scaled);
        Assert.Equal(2, real.Count);

        host.Advance(1.0);
        Assert.Equal(2, scaled.Count);
    }

    [Fact]
    public void Nested_routines_and_wait_until_compose()
    {
        var host = new TestHost();
        var c = host.World.Create("h").AddComponent<Host>();
        host.RunFrames(1);
        var flag = false;
        var log = new List<string>();

        IEnumerator Inner()
        {
            yield return new WaitUntil(() => flag);
            log.Add("inner");
        }

        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer");
        }

        c.StartCoroutine(Outer());
        host.RunFrames(5);
        Assert.Empty(log);

        flag = true;
        // One frame must finish both levels: the condition holds, Inner ends, and Outer resumes
        // without losing a frame in between.
        host.RunFrames(1);
        Assert.Equal(["inner", "outer"], log);
    }

    [Fact]
    public void Coroutines_stop_with_their_object()
    {
        var host = new TestHost();
        var c = host.World.Create("h").AddComponent<Host>();
        host.RunFrames(1);
        var ticks = 0;

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        c.StartCoroutine(Forever());
        host.RunFrames(3);
        c.GameObject.Destroy();
        // Read after Destroy, so any later increment means the routine outlived its owner.
        var atDestroy = ticks;
        host.RunFrames(3);

        Assert.Equal(atDestroy, ticks);
    }
}
