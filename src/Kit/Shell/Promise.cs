using System.Runtime.CompilerServices;

namespace Cellblock.Kit.Shell;

/// <summary>A promise without a value that its owner settles once with <see cref="Resolve"/> or <see cref="Reject"/>. Thread-safe.</summary>
public sealed class Promise : IPromise
{
    private readonly Lock _lock = new();
    private List<(Action Resolved, Action<Exception> Rejected)>? _handlers;
    private Exception? _error;
    private volatile PromiseState _state;

    public Promise()
    {
    }

    /// <summary>Runs <paramref name="resolver"/> at once; a throw rejects the promise.</summary>
    public Promise(Action<Action, Action<Exception>> resolver)
    {
        try
        {
            resolver(Resolve, Reject);
        }
        catch (Exception e)
        {
            Reject(e);
        }
    }

    public PromiseState CurState => _state;

    public static IPromise Resolved()
    {
        var p = new Promise();
        p.Resolve();
        return p;
    }

    public static IPromise Rejected(Exception error)
    {
        var p = new Promise();
        p.Reject(error);
        return p;
    }

    public void Resolve()
    {
        List<(Action Resolved, Action<Exception> Rejected)>? handlers;
        lock (_lock)
        {
            ThrowIfSettled();
            _state = PromiseState.Resolved;
            handlers = _handlers;
            _handlers = null;
        }

        if (handlers is not null)
        {
            foreach (var h in handlers)
            {
                h.Resolved();
            }
        }
    }

    public void Reject(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        List<(Action Resolved, Action<Exception> Rejected)>? handlers;
        lock (_lock)
        {
            ThrowIfSettled();
            _error = error;
            _state = PromiseState.Rejected;
            handlers = _handlers;
            _handlers = null;
        }

        if (handlers is not null)
        {
            foreach (var h in handlers)
            {
                h.Rejected(error);
            }
        }
    }

    public void Done(Action onResolved, Action<Exception> onRejected)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        ArgumentNullException.ThrowIfNull(onRejected);
        PromiseState state;
        lock (_lock)
        {
            state = _state;
            if (state == PromiseState.Pending)
            {
                (_handlers ??= []).Add((onResolved, onRejected));
                return;
            }
        }

        if (state == PromiseState.Resolved)
        {
            onResolved();
        }
        else
        {
            onRejected(_error!);
        }
    }

    public IPromise Then(Action onResolved)
    {
        var next = new Promise();
        Done(() => Settle(next, onResolved), next.Reject);
        return next;
    }

    public IPromise Then(Func<IPromise> onResolved)
    {
        var next = new Promise();
        Done(() =>
        {
            IPromise inner;
            try
            {
                inner = onResolved();
            }
            catch (Exception e)
            {
                next.Reject(e);
                return;
            }

            inner.Done(next.Resolve, next.Reject);
        }, next.Reject);
        return next;
    }

    public IPromise<T> Then<T>(Func<IPromise<T>> onResolved)
    {
        var next = new Promise<T>();
        Done(() =>
        {
            IPromise<T> inner;
            try
            {
                inner = onResolved();
            }
            catch (Exception e)
            {
                next.Reject(e);
                return;
            }

            inner.Done(next.Resolve, next.Reject);
        }, next.Reject);
        return next;
    }

    public IPromise Catch(Action<Exception> onRejected)
    {
        var next = new Promise();
        Done(next.Resolve, e => Settle(next, () => onRejected(e)));
        return next;
    }

    public IPromise Finally(Action onComplete)
    {
        var next = new Promise();
        Done(
            () =>
            {
                if (Run(onComplete, next))
                {
                    next.Resolve();
                }
            },
            e =>
            {
                if (Run(onComplete, next))
                {
                    next.Reject(e);
                }
            });
        return next;
    }

    public Task AsTask()
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Done(() => tcs.TrySetResult(), e => tcs.TrySetException(e));
        return tcs.Task;
    }

    public TaskAwaiter GetAwaiter() => AsTask().GetAwaiter();

    private static void Settle(Promise next, Action body)
    {
        try
        {
            body();
        }
        catch (Exception e)
        {
            next.Reject(e);
            return;
        }

        next.Resolve();
    }

    private static bool Run(Action action, Promise next)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            next.Reject(e);
            return false;
        }
    }

    private void ThrowIfSettled()
    {
        if (_state != PromiseState.Pending)
        {
            throw new InvalidOperationException($"The promise is already {_state.ToString().ToLowerInvariant()}.");
        }
    }
}
