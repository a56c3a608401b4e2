/*
 * Checks which promise callbacks wait for a frame and which run at once on the thread that settles
 * the promise. The tests chain a step with one of the main-thread extensions, settle the source,
 * often on a worker through OtherThread.Run, and then pump frames on the KitHost so that posted
 * callbacks can run. What is asserted before RunFrames shows the immediate effect, and what is
 * asserted after it shows the deferred one.
 */
using Cellblock.Kit.Shell;
using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Shell;

public sealed class PromiseExtensionsTests : IDisposable
{
    private readonly KitHost _kit = new();

    /// <summary>
    /// The field initializer has already built the host when this body runs, so the executor is set
    /// up with a live world.
    /// </summary>
    public PromiseExtensionsTests() => MainThreadExecutor.initOrbThread(true);

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void ThenInMainThread_runs_its_callback_on_the_main_thread_at_the_next_frame_then_resolves()
    {
        var source = new Promise<int>();
        var calls = new List<(int Frame, bool Main, int Value)>();
        var next = source.ThenInMainThread(v => calls.Add((_kit.World.Time.FrameCount, _kit.World.IsMainThread, v)));

        OtherThread.Run(() => source.Resolve(7));
        Assert.Empty(calls);
        // The returned promise waits for the callback, not just for the source, so it is still
        // pending although source has its value.
        Assert.Equal(PromiseState.Pending, next.CurState);

        _kit.Host.RunFrames(1);

        Assert.Equal([(1, true, 7)], calls);
        Assert.Equal(7, next.AsTask().Result);
    }

    [Fact]
    public void ThenInMainThread_passes_a_rejection_on_at_once_on_the_rejecting_thread()
    {
        var source = new Promise<int>();
        var called = false;
        // Nullable, so that a Catch that is never called leaves null and cannot match the worker's
        // thread id.
        int? rejectedOn = null;
        source.ThenInMainThread(_ => called = true).Catch(_ => rejectedOn = Environment.CurrentManagedThreadId);

        var worker = OtherThread.Run(() =>
        {
            source.Reject(new TimeoutException());
            return Environment.CurrentManagedThreadId;
        });

        Assert.Equal(worker, rejectedOn);
        // The frames give a wrongly posted callback the chance to run, without which the check on
        // called would prove nothing.
        _kit.Host.RunFrames(2);
        Assert.False(called);
    }

    [Fact]
    public void ThenInMainThread_with_a_promise_settles_as_that_promise_does()
    {
        var inner = new Promise<string>();
        bool? calledOnMain = null;
        var next = Promise.Resolved().ThenInMainThread(() =>
        {
            calledOnMain = _kit.World.IsMainThread;
            return inner;
        });
        var mapped = Promise<int>.Resolved(3).ThenInMainThread(v => Promise<string>.Resolved(new string('x', v)));

        _kit.Host.RunFrames(1);
        Assert.True(calledOnMain);
        Assert.Equal(PromiseState.Pending, next.CurState);
        // No frame follows this call, so next has to settle straight from inner. The value 3 gave
        // mapped "xxx" in the frame already run, because its promise was resolved from the start.
        inner.Resolve("done");

        Assert.Equal("done", next.AsTask().Result);
        Assert.Equal("xxx", mapped.AsTask().Result);
    }

    [Fact]
    public void CatchInMainThread_passes_a_value_at_once_and_handles_a_failure_after_the_frames_updates()
    {
        var calls = new List<string>();
        _kit.World.Create("A").AddComponent<UpdateRecorder>(r => r.Calls = calls);
        _kit.Host.RunFrames(1);
        calls.Clear();

        var passed = Promise<int>.Resolved(5).CatchInMainThread(_ => calls.Add("unexpected"));
        Assert.Equal(5, passed.AsTask().Result);

        var failure = new InvalidOperationException("no network");
        var source = new Promise<int>();
        var next = source.CatchInMainThread(e => calls.Add((_kit.World.IsMainThread ? "main: " : "other: ") + e.Message));
        OtherThread.Run(() => source.Reject(failure));
        Assert.Equal(PromiseState.Pending, next.CurState);

        _kit.Host.RunFrames(1);

        // Entries that start with "fixed" are dropped, so the result does not depend on how many a
        // frame records. The order shows the handler running after the update.
        Assert.Equal(["update A", "main: no network"], calls.Where(c => !c.StartsWith("fixed", StringComparison.Ordinal)));
        // Handling the failure does not recover from it here: next ends rejected, whereas a plain
        // Catch whose handler returns ends resolved.
        Assert.Equal(PromiseState.Rejected, next.CurState);
    }

    [Fact]
    public void FinallyInMainThread_posts_its_callback_and_settles_without_waiting_for_it()
    {
        var ranOn = new List<bool>();
        var source = new Promise<int>();
        var next = source.FinallyInMainThread(() => ranOn.Add(_kit.World.IsMainThread));

        OtherThread.Run(() => source.Reject(new InvalidOperationException()));
        Assert.Equal(PromiseState.Rejected, next.CurState);
        Assert.Empty(ranOn);

        _kit.Host.RunFrames(1);
        Assert.Equal([true], ranOn);
    }

    [Fact]
    public void Kit_code_started_on_the_main_thread_resumes_there_after_awaiting_a_promise_settled_elsewhere()
    {
        var answer = new Promise<string>();
        var resumedOn = new List<(bool Main, string Value)>();
        async Task Routine()
        {
            var value = await answer;
            resumedOn.Add((_kit.World.IsMainThread, value));
        }

        // The routine must reach its await in this frame, before answer is resolved, or it would
        // go straight on and test no resumption.
        MainThreadExecutor.ExecuteInUpdate(() => _ = Routine());
        _kit.Host.RunFrames(1);
        OtherThread.Run(() => answer.Resolve("pong"));
        _kit.Host.RunUntil("the continuation to resume", () => resumedOn.Count > 0, 600);

        Assert.Equal([(true, "pong")], resumedOn);
    }
}
