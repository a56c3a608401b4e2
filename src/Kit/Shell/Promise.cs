using System.Runtime.CompilerServices;

namespace Cellblock.Kit.Shell;

/// <summary>
/// A promise without a value that its owner settles once with <see cref="Resolve"/> or <see cref="Reject"/>. Thread-safe.
/// A thin form of <see cref="Promise{T}"/> over a value that carries nothing, so both run on one state machine.
/// </summary>
public sealed class Promise : IPromise
{
    private readonly Promise<Nothing> _core;

    public Promise() => _core = new Promise<Nothing>();

    /// <summary>Runs <paramref name="resolver"/> at once; a throw rejects the promise.</summary>
    public Promise(Action<Action, Action<Exception>> resolver) =>
        _core = new Promise<Nothing>((resolve, reject) => resolver(() => resolve(default), reject));

    public PromiseState CurState => _core.CurState;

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

    public void Resolve() => _core.Resolve(default);

    public void Reject(Exception error) => _core.Reject(error);

    public void Done(Action onResolved, Action<Exception> onRejected)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        _core.Done(_ => onResolved(), onRejected);
    }

    public IPromise Then(Action onResolved) => _core.Then(_ => onResolved());

    public IPromise Then(Func<IPromise> onResolved) => Following(_core.Then(_ => CoreOf(onResolved())));

    public IPromise<T> Then<T>(Func<IPromise<T>> onResolved) => _core.Then<T>(_ => onResolved());

    public IPromise Catch(Action<Exception> onRejected) => _core.Catch(onRejected);

    public IPromise Finally(Action onComplete) => Following(_core.Finally(onComplete));

    public Task AsTask() => _core.AsTask();

    public TaskAwaiter GetAwaiter() => AsTask().GetAwaiter();

    /// <summary>An untyped promise that settles as <paramref name="source"/> does.</summary>
    private static Promise Following(IPromise<Nothing> source)
    {
        var p = new Promise();
        source.Done(p._core.Resolve, p._core.Reject);
        return p;
    }

    // A null answer stays null, so chaining on it fails where it always did: in the settler's call.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1859", Justification = "As the interface, Then picks the chaining overload rather than nesting promises.")]
    private static IPromise<Nothing> CoreOf(IPromise promise) => promise switch
    {
        Promise own => own._core,
        null => null!,
        _ => new Promise<Nothing>((resolve, reject) => promise.Done(() => resolve(default), reject)),
    };

    private readonly struct Nothing
    {
    }
}
