/*
 * Covers the polling waits, the time-out race and the handling of failed background tasks in
 * TasksExtensions. Waits report their end as a RESPONSE_TYPE value, so time-outs and cancellations
 * are compared as results and not caught as exceptions. The condition is polled on a worker while
 * the test goes on, so shared counters and flags go through Interlocked and Volatile. Where
 * possible the tests wait for a number of polls instead of a fixed delay.
 */
using Cellblock.Engine.Logging;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Tests.Shell;

public sealed class TasksExtensionsTests
{
    [Fact]
    public async Task WaitUntil_succeeds_at_the_first_poll_after_the_condition_turns_true()
    {
        var polls = 0;
        var open = false;
        var wait = TasksExtensions.WaitUntil(() =>
        {
            Interlocked.Increment(ref polls);
            return Volatile.Read(ref open);
        });
        // Three polls show that a false condition is asked again before the test opens it.
        SpinWait.SpinUntil(() => Volatile.Read(ref polls) >= 3);
        var pollsBeforeOpening = Volatile.Read(ref polls);
        Volatile.Write(ref open, true);

        Assert.Equal(RESPONSE_TYPE.SUCCEED, await wait);
        // Zero is as valid as one: the counter rises before the flag is read, so the poll counted
        // last may itself see the new value.
        Assert.InRange(polls - pollsBeforeOpening, 0, 1);
    }

    [Fact]
    public async Task WaitWhile_succeeds_once_the_condition_stops_holding()
    {
        var busy = 1;
        var wait = TasksExtensions.WaitWhile(() => Volatile.Read(ref busy) == 1, frequency: 5);
        await Task.Delay(20);
        // With a pause of 5 between polls, the 20 ms delay leaves room for several, and none of
        // them may end the wait while busy is 1.
        Assert.False(wait.IsCompleted);

        Volatile.Write(ref busy, 0);

        Assert.Equal(RESPONSE_TYPE.SUCCEED, await wait);
    }

    [Theory]
    [InlineData("still waiting for the consent", 1)]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    public async Task WaitUntil_times_out_writing_its_message_and_keeps_polling(string? message, int lines)
    {
        using var capture = Log.Capture();
        using var stop = new CancellationTokenSource();
        var polls = 0;

        // The incremented counter is never below zero here, so the condition stays false and
        // counts its polls at the same time.
        var result = await TasksExtensions.WaitUntil(() => Interlocked.Increment(ref polls) < 0, frequency: 5, timeout: 50, timeoutMessage: message, ct: stop.Token);
        var pollsAtTimeOut = Volatile.Read(ref polls);
        SpinWait.SpinUntil(() => Volatile.Read(ref polls) > pollsAtTimeOut + 1, 5000);
        // The time-out ends the wait but not the worker, so the token has to stop it or it would
        // poll on after the test.
        stop.Cancel();

        Assert.Equal(RESPONSE_TYPE.TIMED_OUT, result);
        Assert.True(Volatile.Read(ref polls) > pollsAtTimeOut, "the worker goes on polling after the time-out");
        // A null or empty message writes no line at all, while a real one is written once at Info
        // level.
        Assert.Equal(lines, capture.Entries.Count);
        if (lines == 1)
        {
            Assert.Equal((LogLevel.Info, message), (capture.Entries[0].Level, capture.Entries[0].Message));
        }
    }

    [Fact]
    public async Task WaitUntil_answers_cancelled_at_the_next_poll()
    {
        using var cts = new CancellationTokenSource();
        var polls = 0;
        var wait = TasksExtensions.WaitUntil(() => Interlocked.Increment(ref polls) < 0, frequency: 10_000, ct: cts.Token);
        // The first poll must have happened, so that the cancellation lands in the long pause and
        // not before the worker starts.
        SpinWait.SpinUntil(() => Volatile.Read(ref polls) >= 1);

        cts.Cancel();

        // The pause is ten seconds long: answering within five proves that cancellation cut it short.
        Assert.Equal(RESPONSE_TYPE.CANCELLED, await wait.WaitAsync(TimeSpan.FromSeconds(5)));
        // Two is allowed because the condition may be asked once more after the pause is cut
        // short.
        Assert.InRange(polls, 1, 2);
    }

    [Fact]
    public async Task TimeoutCheck_answers_the_running_task_when_it_ends_first_and_passes_its_failure_on()
    {
        // CANCELLED is the finished task's own answer and differs from the TIMED_OUT that the
        // check itself would give.
        Assert.Equal(RESPONSE_TYPE.CANCELLED, await TasksExtensions.TimeoutCheck(Task.FromResult(RESPONSE_TYPE.CANCELLED), 10_000));

        var failing = Task.FromException<RESPONSE_TYPE>(new InvalidOperationException("condition failed"));
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => TasksExtensions.TimeoutCheck(failing, 10_000));
        Assert.Equal("condition failed", e.Message);
    }

    [Fact]
    public async Task TimeoutCheck_does_not_cancel_the_task_it_stops_waiting_for()
    {
        var running = new TaskCompletionSource<RESPONSE_TYPE>();

        Assert.Equal(RESPONSE_TYPE.TIMED_OUT, await TasksExtensions.TimeoutCheck(running.Task, 10));

        Assert.False(running.Task.IsCompleted);
        // The check left the task running, so the test completes it itself. Real callers likewise
        // have to stop work they no longer wait for.
        running.SetResult(RESPONSE_TYPE.SUCCEED);
    }

    [Fact]
    public async Task A_failed_background_task_is_logged_as_an_error_or_handed_to_its_handler()
    {
        using var capture = Log.Capture();
        var handled = new TaskCompletionSource<Task>();

        var logged = Task.Run(() => throw new InvalidOperationException("upload failed"));
        logged.HandleBackgroundException();
        var withHandler = Task.Run(int () => throw new InvalidOperationException("lookup failed"));
        withHandler.HandleBackgroundException(t => handled.SetResult(t));
        var fine = Task.FromResult(1);
        // If the handler ran for this successful task before the real failure arrived, it would
        // fail handled and the await below would throw.
        fine.HandleBackgroundException(_ => handled.TrySetException(new InvalidOperationException("called for a success")));

        Assert.Same(withHandler, await handled.Task);
        // The error is logged on another thread, so the test waits for it. The single entry also
        // shows that "lookup failed", which has a handler, is not logged as well.
        SpinWait.SpinUntil(() => capture.Entries.Count > 0, 5000);
        var entry = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Contains("upload failed", entry.Message);
    }
}
