namespace Cellblock.Kit.Analytics;

/// <summary>A gate: callers waiting, first in first out, until a readiness arrives. Main thread only.</summary>
public sealed class ProviderInitQueue
{
    private readonly Queue<TaskCompletionSource> _initWaitQueue = new();

    /// <summary>A waiting loop is running for this gate.</summary>
    public bool WaitingForInit { get; internal set; }

    public int Count => _initWaitQueue.Count;

    /// <summary>Appends a waiter and answers the task its caller waits on.</summary>
    internal Task Enqueue()
    {
        var waiter = new TaskCompletionSource();
        _initWaitQueue.Enqueue(waiter);
        return waiter.Task;
    }

    /// <summary>Releases the oldest waiter; false when none waits.</summary>
    internal bool ReleaseOldest()
    {
        if (!_initWaitQueue.TryDequeue(out var waiter))
        {
            return false;
        }

        waiter.TrySetResult();
        return true;
    }
}
