/*
 * Holds a value or an error that arrives later and hands it to callbacks. Done is the base of the
 * chaining methods: it queues a callback pair while the promise is pending and otherwise calls the
 * matching one at once. Resolve and Reject change the state and detach the queue under the lock,
 * then run the callbacks outside it on the settling thread. Each chaining method returns a new
 * promise, which its callbacks settle, so errors travel down the chain until Catch handles them.
 */
using System.Runtime.CompilerServices;

namespace Cellblock.Kit.Shell;

/// <summary>
/// A promise of a value that its owner settles once with <see cref="Resolve"/> or <see cref="Reject"/>. Thread-safe.
/// The one state machine of the kit's promises: <see cref="Promise"/> is a thin form of it.
/// </summary>
public sealed class Promise<T> : IPromise<T>
{
    private readonly Lock _lock = new();
    /// <summary>
    /// Null until the first callback is queued, and null again once settled.
    /// </summary>
    private List<(Action<T> Resolved, Action<Exception> Rejected)>? _handlers;
    private T _value = default!;
    private Exception? _error;
    /// <summary>
    /// Volatile because CurState reads it without the lock. It is written after the value or error.
    /// </summary>
    private volatile PromiseState _state;

    public Promise()
    {
    }

    /// <summary>Runs <paramref name="resolver"/> at once; a throw rejects the promise.</summary>
    public Promise(Action<Action<T>, Action<Exception>> resolver)
    {
        try
        {
            resolver(Resolve, Reject);
        }
        catch (Exception e)
        {
            // This throws in turn if the resolver had already settled the promise before failing,
            // and the constructor then fails.
            Reject(e);
        }
    }

    public PromiseState CurState => _state;

    public static IPromise<T> Resolved(T value)
    {
        var p = new Promise<T>();
        p.Resolve(value);
        return p;
    }

    public static IPromise<T> Rejected(Exception error)
    {
        var p = new Promise<T>();
        p.Reject(error);
        return p;
    }

    public void Resolve(T value)
    {
        List<(Action<T> Resolved, Action<Exception> Rejected)>? handlers;
        lock (_lock)
        {
            ThrowIfSettled();
            _value = value;
            _state = PromiseState.Resolved;
            // Taking the list under the lock means a racing Done either gets into it or sees the
            // settled state, so a callback runs once and is not lost.
            handlers = _handlers;
            _handlers = null;
        }

        if (handlers is not null)
        {
            // Callbacks run in the order they were added, outside the lock so that they may use
            // this promise freely. One that throws stops the rest, and its exception reaches the
            // caller of Resolve.
            foreach (var h in handlers)
            {
                h.Resolved(value);
            }
        }
    }

    public void Reject(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        List<(Action<T> Resolved, Action<Exception> Rejected)>? handlers;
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

    public void Done(Action<T> onResolved, Action<Exception> onRejected)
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
            // Reading without the lock is sound here, since value and error no longer change once
            // the state has left Pending.
            onResolved(_value);
        }
        else
        {
            onRejected(_error!);
        }
    }

    public IPromise Then(Action<T> onResolved)
    {
        var next = new Promise();
        Done(v => Settle(next, () => onResolved(v)), next.Reject);
        return next;
    }

    public IPromise<TResult> Then<TResult>(Func<T, IPromise<TResult>> onResolved)
    {
        var next = new Promise<TResult>();
        Done(v => next.Follow(() => onResolved(v)), next.Reject);
        return next;
    }

    public IPromise<TResult> Then<TResult>(Func<T, TResult> transform)
    {
        var next = new Promise<TResult>();
        Done(v =>
        {
            TResult result;
            try
            {
                result = transform(v);
            }
            catch (Exception e)
            {
                next.Reject(e);
                return;
            }

            // Kept outside the try: an exception from a callback of next would otherwise lead to
            // rejecting a promise that is already resolved.
            next.Resolve(result);
        }, next.Reject);
        return next;
    }

    /// <summary>
    /// A handler that returns normally turns the rejection into a resolution; one that throws
    /// rejects next with its own exception.
    /// </summary>
    public IPromise Catch(Action<Exception> onRejected)
    {
        var next = new Promise();
        Done(_ => next.Resolve(), e => Settle(next, () => onRejected(e)));
        return next;
    }

    /// <summary>
    /// The outcome passes through unchanged unless onComplete throws; then that exception replaces
    /// the value or the earlier error.
    /// </summary>
    public IPromise<T> Finally(Action onComplete)
    {
        var next = new Promise<T>();
        Done(
            v =>
            {
                if (Run(onComplete, next))
                {
                    next.Resolve(v);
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

    public Task<T> AsTask()
    {
        // Awaiting code is queued rather than run inside the call that settles the promise.
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Done(v => tcs.TrySetResult(v), e => tcs.TrySetException(e));
        return tcs.Task;
    }

    public TaskAwaiter<T> GetAwaiter() => AsTask().GetAwaiter();

    /// <summary>Settles this promise as the promise that <paramref name="source"/> answers does; a throw rejects it.</summary>
    internal void Follow(Func<IPromise<T>> source)
    {
        IPromise<T> inner;
        try
        {
            inner = source();
        }
        catch (Exception e)
        {
            Reject(e);
            return;
        }

        // Outside the try, so a null answer throws to whoever ran this callback instead of
        // rejecting this promise.
        inner.Done(Resolve, Reject);
    }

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

    /// <summary>
    /// False means the action threw and next is already rejected, so the caller must not settle it
    /// again.
    /// </summary>
    private static bool Run(Action action, Promise<T> next)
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

    /// <summary>
    /// Call with the lock held, so that check and state change are one step.
    /// </summary>
    private void ThrowIfSettled()
    {
        if (_state != PromiseState.Pending)
        {
            throw new InvalidOperationException($"The promise is already {_state.ToString().ToLowerInvariant()}.");
        }
    }
}
