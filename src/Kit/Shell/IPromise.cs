using System.Runtime.CompilerServices;

namespace Cellblock.Kit.Shell;

/// <summary>
/// A promise without a value. Callbacks run on the thread that settles it, or at once when it is already settled.
/// A callback that throws rejects the promise it leads to.
/// </summary>
public interface IPromise
{
    PromiseState CurState { get; }

    /// <summary>Registers both outcomes; the primitive the other operations are built on.</summary>
    void Done(Action onResolved, Action<Exception> onRejected);

    IPromise Then(Action onResolved);

    IPromise Then(Func<IPromise> onResolved);

    IPromise<T> Then<T>(Func<IPromise<T>> onResolved);

    /// <summary>Resolves once the handler has seen the failure; passes a resolution through.</summary>
    IPromise Catch(Action<Exception> onRejected);

    /// <summary>Runs <paramref name="onComplete"/> on either outcome, then settles as this promise did.</summary>
    IPromise Finally(Action onComplete);

    Task AsTask();

    TaskAwaiter GetAwaiter();
}
