namespace Cellblock.Kit.Shell;

/// <summary>Promise continuations that run on the main thread through <see cref="MainThreadExecutor"/>.</summary>
public static class PromiseExtensions
{
    /// <summary>On resolution, calls <paramref name="func"/> at the next per-frame dispatch, then resolves with the value. A rejection passes on at once.</summary>
    public static IPromise<T> ThenInMainThread<T>(this IPromise<T> promise, Action<T> func)
    {
        var next = new Promise<T>();
        promise.Done(
            v => MainThreadExecutor.ExecuteInUpdate(() =>
            {
                try
                {
                    func(v);
                }
                catch (Exception e)
                {
                    next.Reject(e);
                    return;
                }

                next.Resolve(v);
            }),
            next.Reject);
        return next;
    }

    /// <summary>On resolution, calls <paramref name="func"/> at the next per-frame dispatch and settles as its promise does.</summary>
    public static IPromise<T2> ThenInMainThread<T1, T2>(this IPromise<T1> promise, Func<T1, IPromise<T2>> func)
    {
        var next = new Promise<T2>();
        promise.Done(v => MainThreadExecutor.ExecuteInUpdate(() => next.Follow(() => func(v))), next.Reject);
        return next;
    }

    /// <summary>On resolution, calls <paramref name="func"/> at the next per-frame dispatch and settles as its promise does.</summary>
    public static IPromise<T2> ThenInMainThread<T2>(this IPromise promise, Func<IPromise<T2>> func)
    {
        var next = new Promise<T2>();
        promise.Done(() => MainThreadExecutor.ExecuteInUpdate(() => next.Follow(func)), next.Reject);
        return next;
    }

    /// <summary>A resolution passes on at once; on rejection <paramref name="func"/> runs after the frame's updates, then the rejection passes on.</summary>
    public static IPromise<T> CatchInMainThread<T>(this IPromise<T> promise, Action<Exception> func)
    {
        var next = new Promise<T>();
        promise.Done(
            next.Resolve,
            e => MainThreadExecutor.ExecuteAfterUpdates(() =>
            {
                try
                {
                    func(e);
                }
                catch (Exception handlerFailure)
                {
                    Cellblock.Engine.Logging.Log.Error($"A main-thread catch handler failed: {handlerFailure}");
                }

                next.Reject(e);
            }));
        return next;
    }

    /// <summary>When the promise settles, posts <paramref name="func"/> to the per-frame queue; the answer settles without waiting for it.</summary>
    public static IPromise<T> FinallyInMainThread<T>(this IPromise<T> promise, Action func) =>
        promise.Finally(() => MainThreadExecutor.ExecuteInUpdate(func));
}
