using System.Runtime.CompilerServices;

namespace Cellblock.Kit.Shell;

/// <summary>
/// A promise of a value. Callbacks run on the thread that settles it, or at once when it is already settled.
/// A callback that throws rejects the promise it leads to.
/// </summary>
public interface IPromise<T>
{
    PromiseState CurState { get; }

    /// <summary>Registers both outcomes; the primitive the other operations are built on.</summary>
    void Done(Action<T> onResolved, Action<Exception> onRejected);

    IPromise Then(Action<T> onResolved);

    IPromise<TResult> Then<TResult>(Func<T, IPromise<TResult>> onResolved);

    IPromise<TResult> Then<TResult>(Func<T, TResult> transform);

    /// <summary>Resolves once the handler has seen the failure; passes a resolution through.</summary>
    IPromise Catch(Action<Exception> onRejected);

    /// <summary>Runs <paramref name="onComplete"/> on either outcome, then settles as this promise did.</summary>
    IPromise<T> Finally(Action onComplete);

    Task<T> AsTask();

    TaskAwaiter<T> GetAwaiter();
}
