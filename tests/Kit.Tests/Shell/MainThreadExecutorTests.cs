/*
 * Checks how MainThreadExecutor takes actions and routines, also from other threads, and runs them
 * on the main thread while a KitHost steps the frames. Separate queues serve the start of a frame,
 * the fixed step, the point after the updates and changes of focus. Calling initOrbThread(true)
 * first makes sure the executor exists before anything is posted. Posted work waits for RunFrames,
 * Advance or SetFocus, so the tests post, step and then compare what was recorded.
 */
using System.Collections;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Shell;

public sealed class MainThreadExecutorTests : IDisposable
{
    private readonly KitHost _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Actions_posted_from_a_background_thread_run_in_order_at_the_next_frame_and_their_own_posts_a_frame_later()
    {
        MainThreadExecutor.initOrbThread(true);
        var calls = new List<(int Frame, string Name, bool Main)>();
        // Reads the frame and the thread when the action runs, not when it is posted.
        void Record(string name) => calls.Add((_kit.World.Time.FrameCount, name, _kit.World.IsMainThread));

        OtherThread.Run(() =>
        {
            MainThreadExecutor.ExecuteInUpdate(() => Record("a"));
            MainThreadExecutor.ExecuteInUpdate(() =>
            {
                Record("b");
                // Posted while its own batch is running, so it waits for frame 2. If it joined the
                // running batch, an action that posts itself again would keep the frame from
                // ending.
                MainThreadExecutor.ExecuteInUpdate(() => Record("posted by b"));
            });
            MainThreadExecutor.ExecuteInUpdate(() => Record("c"));
        });
        Assert.Empty(calls);

        _kit.Host.RunFrames(2);

        Assert.Equal([(1, "a", true), (1, "b", true), (1, "c", true), (2, "posted by b", true)], calls);
    }

    [Fact]
    public void Posts_from_several_threads_all_run_once_keeping_each_threads_order()
    {
        MainThreadExecutor.initOrbThread(true);
        var ran = new List<(int Thread, int Seq)>();
        const int PerThread = 500;

        var posters = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < PerThread; i++)
            {
                // The lambdas of a for loop share its counter, so without this copy an action run
                // later would record a later number.
                var seq = i;
                // The list needs no lock although four threads post, because the actions
                // themselves run on the main thread.
                MainThreadExecutor.ExecuteInUpdate(() => ran.Add((t, seq)));
            }
        })).ToList();
        posters.ForEach(p => p.Start());
        while (posters.Exists(p => p.IsAlive))
        {
            _kit.Host.RunFrames(1); // dispatch while the posters run
        }

        // Picks up what was posted between the last dispatch in the loop and the end of the
        // threads.
        _kit.Host.RunFrames(1);

        Assert.Equal(4 * PerThread, ran.Count);
        foreach (var group in ran.GroupBy(r => r.Thread))
        {
            Assert.Equal(Enumerable.Range(0, PerThread), group.Select(r => r.Seq));
        }
    }

    [Fact]
    public void Each_queue_runs_at_its_point_of_the_frame()
    {
        MainThreadExecutor.initOrbThread(true);
        var calls = new List<string>();
        _kit.World.Create("A").AddComponent<UpdateRecorder>(r => r.Calls = calls);
        _kit.World.Create("B").AddComponent<UpdateRecorder>(r => r.Calls = calls);
        // Gets the first frame of the two recorders out of the way; what it recorded is cleared,
        // so that only the next frame is compared.
        _kit.Host.RunFrames(1);
        calls.Clear();

        // Posted in the reverse of the order expected, so that the result can only come from the
        // queues and not from the order of posting.
        MainThreadExecutor.ExecuteAfterUpdates(() => calls.Add("after updates"));
        MainThreadExecutor.ExecuteInFixedStep(() => calls.Add("fixed step"));
        MainThreadExecutor.ExecuteInUpdate(() => calls.Add("per frame"));
        // A frame of 0.02 seconds holds one fixed step, so the fixed calls appear once.
        _kit.Host.RunFrames(1, 0.02f);

        Assert.Equal(["per frame", "fixed A", "fixed B", "fixed step", "update A", "update B", "after updates"], calls);
    }

    [Fact]
    public void A_one_shot_focus_action_runs_once_and_persistent_ones_run_at_every_change_after_it()
    {
        MainThreadExecutor.initOrbThread(true);
        // The world reports its first focus in this frame; running it before the actions are
        // registered keeps that report out of the calls.
        _kit.Host.RunFrames(1);
        var calls = new List<string>();
        MainThreadExecutor.ExecuteOnEachFocusChange(f => calls.Add("each " + f));
        MainThreadExecutor.ExecuteOnNextFocusChange(f => calls.Add("once " + f));

        _kit.World.SetFocus(false);
        _kit.World.SetFocus(true);

        // The one-shot action runs ahead of the persistent one although it was registered second,
        // and is gone at the second change.
        Assert.Equal(["once False", "each False", "each True"], calls);
    }

    [Fact]
    public void A_throwing_action_ends_its_batch_and_is_logged()
    {
        MainThreadExecutor.initOrbThread(true);
        var calls = new List<string>();
        MainThreadExecutor.ExecuteInUpdate(() => calls.Add("first"));
        MainThreadExecutor.ExecuteInUpdate(() => throw new InvalidOperationException("broken action"));
        // Stands behind the throwing action in the same batch, so it is discarded and not put off:
        // the frames that follow do not run it either.
        MainThreadExecutor.ExecuteInUpdate(() => calls.Add("dropped"));
        using var capture = Log.Capture();

        _kit.Host.RunFrames(1);
        MainThreadExecutor.ExecuteInUpdate(() => calls.Add("next batch"));
        _kit.Host.RunFrames(2);

        Assert.Equal(["first", "next batch"], calls);
        var error = Assert.Single(capture.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("broken action", error.Message);
    }

    [Fact]
    public void A_null_action_is_refused_and_nothing_is_queued()
    {
        // The null is refused in the call itself. Once queued it would fail only at the dispatch,
        // away from the caller, and end the batch it was in.
        var e = Assert.Throws<ArgumentNullException>(() => MainThreadExecutor.ExecuteInUpdate(null!));
        Assert.Equal("action", e.ParamName);
        Assert.Throws<ArgumentNullException>(() => MainThreadExecutor.ExecuteOnEachFocusChange(null!));
        Assert.Throws<ArgumentNullException>(() => MainThreadExecutor.ExecuteRoutine(null!));
    }

    [Fact]
    public void The_first_post_creates_one_named_executor_and_a_placed_one_does_not_replace_it()
    {
        var placed = _kit.World.Create("scene").AddComponent<MainThreadExecutor>();

        var named = MainThreadExecutor.instance;
        MainThreadExecutor.ExecuteInUpdate(() => { });

        Assert.NotNull(named);
        Assert.NotSame(placed, named);
        Assert.Equal(MainThreadExecutor.ObjectName, named.Name);
        // A single root object with this name shows that the post used the executor already there
        // and did not add a second.
        Assert.Single(_kit.World.RootObjects, o => o.Name == MainThreadExecutor.ObjectName);
        Assert.True(MainThreadExecutor.AlreadyInstantiate);
    }

    [Fact]
    public void A_post_from_a_background_thread_before_any_executor_creates_it_on_the_main_thread()
    {
        var ran = false;
        OtherThread.Run(() => MainThreadExecutor.ExecuteInUpdate(() => ran = true));
        // The other thread does not create the executor itself, so right after the post there is
        // none yet.
        Assert.Null(MainThreadExecutor.instance);

        // Two frames leave room to create the executor and then to run the action that was waiting
        // for it.
        _kit.Host.RunFrames(2);

        Assert.NotNull(MainThreadExecutor.instance);
        Assert.True(ran);
    }

    [Fact]
    public void Routines_start_on_the_main_thread_at_the_next_dispatch_and_stop_together()
    {
        MainThreadExecutor.initOrbThread(true);
        var steps = new List<(int Frame, bool Main)>();
        // Has no end of its own, so the steps stop only because StopAllRoutines is called.
        IEnumerator Routine()
        {
            while (true)
            {
                steps.Add((_kit.World.Time.FrameCount, _kit.World.IsMainThread));
                yield return null;
            }
        }

        // Calling an iterator method runs none of its body, so the first recorded step shows the
        // thread and frame in which the executor started it.
        OtherThread.Run(() => MainThreadExecutor.ExecuteRoutine(Routine()));
        _kit.Host.RunFrames(3);
        MainThreadExecutor.StopAllRoutines();
        _kit.Host.RunFrames(2);

        Assert.Equal([(1, true), (2, true), (3, true)], steps);
    }

    [Fact]
    public void A_sequence_started_on_the_executor_plays_after_its_delay_and_then_at_its_rate()
    {
        var plays = new List<int>();
        var sequence = _kit.World.Tweens.Sequence();
        sequence.AppendCallback(() => plays.Add(_kit.World.Time.FrameCount));
        sequence.AppendInterval(0.1f);
        sequence.SetAutoKill(false);

        MainThreadExecutor.StartSequence(sequence, 3, 0.5f, 1f);
        // Plays start at 0.5, 1.5 and 2.5 seconds. Five seconds would have room for two more, so
        // the count of three shows that the limit is kept.
        _kit.Host.Advance(5);

        Assert.Equal(3, plays.Count);
        Assert.InRange(plays[0], 30, 32); // half a second of 60 Hz frames
        // The rate runs from start to start: the sequence's own 0.1 second is part of the second
        // and not added to it, which would give 66 frames. One frame either way is allowed for
        // rounding.
        Assert.InRange(plays[1] - plays[0], 59, 61);
        Assert.InRange(plays[2] - plays[1], 59, 61);
        Assert.Equal(MainThreadExecutor.ObjectName, MainThreadExecutor.instance!.Name);
    }
}
