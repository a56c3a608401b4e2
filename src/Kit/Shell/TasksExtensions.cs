using Cellblock.Engine.Logging;

namespace Cellblock.Kit.Shell;

/// <summary>Failure reporting for fire-and-forget tasks, and polling waits with time-outs.</summary>
public static class TasksExtensions
{
    /// <summary>Runs <paramref name="OnError"/> (or logs the failure as an error) when the task fails; nothing otherwise.</summary>
#pragma warning disable IDE1006 // the kit's callers name this argument
    public static void HandleBackgroundException(this Task task, Action<Task>? OnError = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.ContinueWith(
            t =>
            {
                if (OnError is not null)
                {
                    OnError(t);
                }
                else
                {
                    Log.Error($"Background task failed: {t.Exception}");
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Runs <paramref name="OnError"/> (or logs the failure as an error) when the task fails; nothing otherwise.</summary>
    public static void HandleBackgroundException<T>(this Task<T> task, Action<Task<T>>? OnError = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        ((Task)task).HandleBackgroundException(OnError is null ? null : t => OnError((Task<T>)t));
    }
#pragma warning restore IDE1006

    /// <summary>
    /// Polls <paramref name="condition"/> on a background worker every <paramref name="frequency"/> ms until it holds
    /// (SUCCEED), cancellation is seen (CANCELLED) or, with a <paramref name="timeout"/>, time runs out (TIMED_OUT).
    /// </summary>
    public static Task<RESPONSE_TYPE> WaitUntil(Func<bool> condition, int frequency = 25, int timeout = -1, string? timeoutMessage = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var worker = Task.Run(() => Poll(condition, true, frequency, ct), CancellationToken.None);
        return timeout == -1 ? worker : TimeoutCheck(worker, timeout, timeoutMessage);
    }

    /// <summary>As <see cref="WaitUntil"/>, answering SUCCEED once <paramref name="condition"/> no longer holds.</summary>
    public static Task<RESPONSE_TYPE> WaitWhile(Func<bool> condition, int frequency = 25, int timeout = -1, string? timeoutMessage = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var worker = Task.Run(() => Poll(condition, false, frequency, ct), CancellationToken.None);
        return timeout == -1 ? worker : TimeoutCheck(worker, timeout, timeoutMessage);
    }

    /// <summary>
    /// The running wait's result when it ends within <paramref name="timeout"/> ms; otherwise TIMED_OUT, after writing
    /// <paramref name="timeoutMessage"/> as a plain line. The running task is not cancelled.
    /// </summary>
    public static async Task<RESPONSE_TYPE> TimeoutCheck(Task<RESPONSE_TYPE> runningTask, int timeout, string? timeoutMessage = null)
    {
        ArgumentNullException.ThrowIfNull(runningTask);
        using var cts = new CancellationTokenSource();
        var delay = Task.Delay(timeout, cts.Token);
        var first = await Task.WhenAny(runningTask, delay).ConfigureAwait(false);
        if (first == runningTask)
        {
            await cts.CancelAsync().ConfigureAwait(false);
            return await runningTask.ConfigureAwait(false);
        }

        if (!string.IsNullOrEmpty(timeoutMessage))
        {
            Log.Info(timeoutMessage);
        }

        return RESPONSE_TYPE.TIMED_OUT;
    }

    private static async Task<RESPONSE_TYPE> Poll(Func<bool> condition, bool expected, int frequency, CancellationToken ct)
    {
        while (true)
        {
            if (condition() == expected)
            {
                return RESPONSE_TYPE.SUCCEED;
            }

            if (ct.IsCancellationRequested)
            {
                return RESPONSE_TYPE.CANCELLED;
            }

            try
            {
                await Task.Delay(frequency, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Cancellation ends the pause early; the next pass answers CANCELLED.
            }
        }
    }
}
