namespace Cellblock.Kit.Analytics;

/// <summary>
/// A gate: callers waiting, first in first out, until a readiness arrives. Any thread: the queue and the waiting flag
/// change together under the gate's lock, so a waiter is either released by the running loop or finds the gate idle.
/// </summary>
public sealed class ProviderInitQueue
{
    private readonly Queue<TaskCompletionSource> _initWaitQueue = new();
    private bool _waitingForInit;

    /// <summary>A waiting loop is running for this gate.</summary>
    public bool WaitingForInit
    {
        get
        {
            lock (_initWaitQueue)
            {
                return _waitingForInit;
            }
        }

        internal set
        {
            lock (_initWaitQueue)
            {
                _waitingForInit = value;
            }
        }
    }

    public int Count
    {
        get
        {
            lock (_initWaitQueue)
            {
                return _initWaitQueue.Count;
            }
        }
    }

    /// <summary>
    /// Appends a waiter; <paramref name="startLoop"/> is true when no loop was running, and the gate is then marked
    /// waiting, so one caller starts the loop.
    /// </summary>
    internal Task Enqueue(out bool startLoop)
    {
        var waiter = new TaskCompletionSource();
        lock (_initWaitQueue)
        {
            _initWaitQueue.Enqueue(waiter);
            startLoop = !_waitingForInit;
            _waitingForInit = true;
        }

        return waiter.Task;
    }

    /// <summary>Null when the gate is open (<paramref name="open"/> and nobody waits or loops); otherwise as <see cref="Enqueue(out bool)"/>.</summary>
    internal Task? EnqueueUnlessOpen(bool open, out bool startLoop)
    {
        lock (_initWaitQueue)
        {
            if (open && !_waitingForInit && _initWaitQueue.Count == 0)
            {
                startLoop = false;
                return null;
            }

            return Enqueue(out startLoop);
        }
    }

    /// <summary>
    /// Takes the oldest waiter for its caller to release (outside any lock: its continuation may run inline); when none
    /// waits, marks the gate idle and answers null.
    /// </summary>
    internal TaskCompletionSource? TakeOldestOrStop()
    {
        lock (_initWaitQueue)
        {
            if (_initWaitQueue.TryDequeue(out var waiter))
            {
                return waiter;
            }

            _waitingForInit = false;
            return null;
        }
    }
}
