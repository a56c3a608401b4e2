/*
 * Checks that pooled tweens reuse their objects without letting one run disturb another. A pooled
 * call returns a TweenHandle; once its object serves a new run, the old handle must read as dead
 * and its calls must do nothing. An object can be reused only after the engine has swept the
 * finished or killed run, so tests step a further frame before expecting a call without
 * allocation. Walk plays the same chain of steps with plain or pooled tweens, so that the two can
 * be compared frame by frame.
 */
using System.Numerics;
using Cellblock.Engine.Tweens;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Tweens;

// Frames of 0.25 s keep the sums exact in binary floating point. A pooled call that allocates no bytes has reused an
// object: a new tween could not be made without allocating.
public sealed class PooledTweenTests
{
    /// <summary>
    /// Linear easing makes the position proportional to time, so expected values can be worked out
    /// from the frame count.
    /// </summary>
    private static TweenHandle MoveX(Transform box, float x, float duration) =>
        box.PooledMoveTo(new Vector3(x, 0, 0), duration).SetEase(Ease.Linear);

    /// <summary>
    /// These names select the arms of the switch in the test below. "link" has no case of its own
    /// and reaches the default arm, as would a name added here without a case.
    /// </summary>
    public static TheoryData<string> StaleCalls => ["kill", "kill complete", "complete", "pause", "callbacks", "link"];

    [Theory]
    [MemberData(nameof(StaleCalls))]
    public void A_stale_handle_never_controls_the_run_that_reuses_its_object(string call)
    {
        var host = new TestHost();
        var box = host.World.Create("box").Transform;
        var stale = MoveX(box, 4f, 0.5f);
        // The move ends in the second frame; the third gives the engine time to release the
        // object. Until it is reused, the old handle still reports completion.
        host.RunFrames(3, 0.25f);
        Assert.False(stale.IsActive());
        Assert.True(stale.IsComplete());

        var before = GC.GetAllocatedBytesForCurrentThread();
        var current = MoveX(box, 8f, 1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The new run starts where the old one ended, at 4, so a quarter of the way to 8 is 5.
        host.RunFrames(1, 0.25f);
        Assert.Equal(5f, box.Position.X);

        var called = false;
        var other = host.World.Create("other");
        switch (call)
        {
            case "kill":
                stale.Kill();
                break;
            case "kill complete":
                stale.Kill(complete: true);
                break;
            case "complete":
                stale.Complete();
                break;
            case "pause":
                stale.Pause();
                break;
            case "callbacks":
                // If any of these reached the current run, its callbacks would set called, and the
                // ease or the delay would keep it from being at 8 on time.
                stale.OnUpdate(() => called = true).OnComplete(() => called = true).OnKill(() => called = true).SetEase(Ease.InQuad).SetDelay(5f);
                break;
            default:
                // Destroying a linked object ends the tween linked to it, so a link that reached
                // the current run would kill it here.
                stale.SetLink(other);
                other.Destroy();
                break;
        }

        // Once the object is reused, the old handle no longer reads as complete, although its own
        // run did finish; it must not show the new run's state either.
        Assert.False(stale.IsActive());
        Assert.False(stale.IsComplete());
        Assert.Equal(0f, stale.Elapsed());
        Assert.True(current.IsPlaying());
        Assert.Equal(5f, box.Position.X);
        // Three more frames complete the second of the new run, which shows it was neither paused,
        // killed, delayed nor finished early by the stale call.
        host.RunFrames(3, 0.25f);
        Assert.Equal(8f, box.Position.X);
        Assert.True(current.IsComplete());
        Assert.False(called);
    }

    /// <summary>
    /// Gives the first run every setting that could leak, kills it, then starts a second on the
    /// same object with none set and looks for leftovers.
    /// </summary>
    [Fact]
    public void A_reused_object_starts_with_fresh_callbacks_link_and_settings()
    {
        var host = new TestHost();
        var a = host.World.Create("a");
        var b = host.World.Create("b");
        var log = new List<string>();
        var first = a.Transform.PooledMoveTo(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.25f).SetUpdate(true)
            .OnStart(() => log.Add("a start")).OnUpdate(() => log.Add("a update"))
            .OnComplete(() => log.Add("a complete")).OnKill(() => log.Add("a kill"));
        // This frame uses up the delay, so the start and the first update both happen in it. After
        // the kill, one more frame lets the object return for reuse.
        host.RunFrames(1, 0.25f);
        first.Kill();
        host.RunFrames(1, 0.25f);
        Assert.Equal(["a start", "a update", "a kill"], log);

        // Same kind of tween, nothing set: default ease (OutQuad), no delay, scaled time, linked to b only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var second = b.Transform.PooledMoveTo(new Vector3(8, 0, 0), 1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(host.World.Tweens.IsTweening(b.Transform));
        Assert.False(host.World.Tweens.IsTweening(a.Transform));

        // OutQuad at half time is 0.75, so 8 becomes 6. A leftover linear ease would give 4, and a
        // leftover 0.25 s delay 3.5.
        host.RunFrames(2, 0.25f);
        Assert.Equal(6f, b.Transform.Position.X);
        // With time stopped, a leftover SetUpdate(true) would carry the move on past 6.
        host.World.Time.TimeScale = 0f;
        host.RunFrames(1, 0.25f);
        Assert.Equal(6f, b.Transform.Position.X);
        // Destroying a must leave the second run alone, and destroying b must end it. The
        // unchanged log then shows that none of the first run's callbacks came along.
        a.Destroy();
        Assert.True(second.IsActive());
        b.Destroy();
        Assert.False(second.IsActive());
        Assert.Equal(["a start", "a update", "a kill"], log);
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void A_run_killed_before_the_sweep_keeps_its_object_until_it_has_left_the_engine()
    {
        var host = new TestHost();
        var box = host.World.Create("box").Transform;
        var other = host.World.Create("other").Transform;
        var killed = MoveX(other, 4f, 1f);
        host.RunFrames(1, 0.25f);

        // Killed between frames, it still sits in the running list: the next move must be a new object, or it would be
        // updated from that stale place as well, twice a frame.
        killed.Kill();
        var before = GC.GetAllocatedBytesForCurrentThread();
        MoveX(box, 4f, 1f);
        // Here an allocation is wanted, as it proves that the killed run's object was not handed
        // out.
        Assert.NotEqual(0, GC.GetAllocatedBytesForCurrentThread() - before);
        host.RunFrames(1, 0.25f);
        // One update per frame gives 1 after the first frame; a double update would give 2. The
        // killed move's box stays at 1, where its only frame left it.
        Assert.Equal(1f, box.Position.X);
        host.RunFrames(1, 0.25f);
        Assert.Equal(2f, box.Position.X);
        Assert.Equal(1f, other.Position.X);
    }

    public static TheoryData<string> Kinds => ["move", "turn", "value"];

    /// <summary>
    /// Steps both walks in lockstep and compares position, rotation and value exactly, with no
    /// tolerance, after every frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_walk_of_pooled_steps_plays_as_plain_tweens_do_and_allocates_nothing_per_step(string kind)
    {
        var plain = new Walk(kind, pooled: false);
        var pooled = new Walk(kind, pooled: true);
        for (var frame = 0; frame < 300; frame++)
        {
            plain.Host.RunFrames(1);
            pooled.Host.RunFrames(1);
            Assert.Equal(plain.Read(), pooled.Read());
        }

        // Guards against a walk that stalls early, since two stalled walks would still agree with
        // each other.
        Assert.True(pooled.Steps > 10);
        Assert.Equal(plain.Steps, pooled.Steps);
        Assert.Equal(0, pooled.AllocatedAfterWarmUp);
        // Equal counts show that pooling leaves no finished tweens behind in the engine.
        Assert.Equal(plain.Host.World.Tweens.ActiveCount, pooled.Host.World.Tweens.ActiveCount);
    }

    /// <summary>
    /// A default handle has no tween behind it, yet chained setters still return a handle. The
    /// callback throws, so the test fails if Complete ever runs it.
    /// </summary>
    [Fact]
    public void A_handle_on_nothing_reads_as_dead_and_does_nothing()
    {
        var handle = default(TweenHandle).SetEase(Ease.Linear).OnComplete(() => throw new InvalidOperationException());
        handle.Kill();
        handle.Complete();
        handle.Play();
        Assert.False(handle.IsActive());
        Assert.False(handle.IsPlaying());
        Assert.False(handle.IsComplete());
        Assert.Equal(0f, handle.ElapsedPercentage());
    }

    [Fact]
    public void A_pooled_value_tween_reuses_its_object_with_the_new_delegates()
    {
        var host = new TestHost();
        var a = 0f;
        var b = 0f;
        // Delegates are stored before measuring, because a lambda that captures locals allocates
        // when it is evaluated and would spoil the count of zero.
        Func<float> getA = () => a;
        Action<float> setA = v => a = v;
        Func<float> getB = () => b;
        Action<float> setB = v => b = v;
        host.World.Tweens.PooledTo(getA, setA, 2f, 0.5f).SetEase(Ease.Linear);
        host.RunFrames(3, 0.25f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.World.Tweens.PooledTo(getB, setB, 4f, 1f).SetEase(Ease.Linear);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Halfway from 0 to 4, b is 2. With the old getter it would start from a's 2 and reach 3;
        // with the old setter a would move instead.
        host.RunFrames(2, 0.25f);
        Assert.Equal(2f, a);
        Assert.Equal(2f, b);
    }

    // A guard's walk: each step's completion starts the next, with a turn of the heading alongside, as plain or pooled tweens.
    private sealed class Walk
    {
        private readonly string _kind;
        private readonly bool _pooled;
        private readonly Transform _box;
        private readonly Action _next;
        private readonly Func<float> _get;
        private readonly Action<float> _set;
        private float _value;
        /// <summary>
        /// Bytes allocated on this thread while starting steps, summed from the fourth step on.
        /// </summary>
        private long _allocated;

        public Walk(string kind, bool pooled)
        {
            _kind = kind;
            _pooled = pooled;
            Host = new TestHost();
            _box = Host.World.Create("box").Transform;
            // Converting a method to a delegate allocates, so Step is converted once and reused,
            // as are the getter and setter. Otherwise the pooled walk could not reach zero.
            _next = Step;
            _get = () => _value;
            _set = v => _value = v;
            // Must come last, because Step uses the host, the transform and the delegates set
            // above. It starts the first step before any frame has run.
            Step();
        }

        public TestHost Host { get; }

        public int Steps { get; private set; }

        public long AllocatedAfterWarmUp => _allocated;

        public (Vector3, Quaternion, float) Read() => (_box.Position, _box.Rotation, _value);

        /// <summary>
        /// Starts one step and returns; the engine calls it again through _next when the step's
        /// main tween completes, so the walk goes on as long as frames are run.
        /// </summary>
        private void Step()
        {
            Steps++;
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Durations cycle through 0.25, 0.3 and 0.2 s, and the end alternates between 3 on odd
            // steps and 0 on even ones, so a setting kept from an earlier run would show up.
            var duration = 0.2f + 0.05f * (Steps % 3);
            var end = Steps % 2 == 0 ? 0f : 3f;
            var turn = MathX.Euler(0f, 90f * Steps, 0f);
            if (_pooled)
            {
                _ = _kind switch
                {
                    "move" => _box.PooledMoveTo(new Vector3(end, 0, Steps), duration).SetEase(Ease.Linear).OnComplete(_next),
                    "turn" => _box.PooledRotateTo(turn, duration).OnComplete(_next),
                    _ => Host.World.Tweens.PooledTo(_get, _set, end, duration).OnComplete(_next),
                };
                // This turn has no completion callback, so it never advances the walk. For "turn"
                // it overlaps the main tween on the same rotation, which makes the order of
                // updates matter too.
                _box.PooledRotateTo(turn, duration * 0.5f);
            }
            else
            {
                _ = _kind switch
                {
                    "move" => _box.MoveTo(new Vector3(end, 0, Steps), duration).SetEase(Ease.Linear).OnComplete(_next),
                    "turn" => _box.RotateTo(turn, duration).OnComplete(_next),
                    _ => Host.World.Tweens.To(_get, _set, end, duration).OnComplete(_next),
                };
                _box.RotateTo(turn, duration * 0.5f);
            }

            // The first three steps are left out, as objects must be created before there are any
            // to reuse.
            if (Steps > 3)
            {
                _allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
    }
}
