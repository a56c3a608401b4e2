using System.Runtime.CompilerServices;
using Cellblock.Engine;

namespace Cellblock.Kit.Analytics;

/// <summary>
/// Makes the world's synchronisation context current for the span of a call, so that the waits of tasks started in it
/// resume on the main thread even when the caller runs outside a frame (a host building the scene, a test).
/// </summary>
internal readonly struct MainThreadScope : IDisposable
{
    private readonly SynchronizationContext? _previous;
    private readonly bool _changed;

    private MainThreadScope(SynchronizationContext? previous)
    {
        _previous = previous;
        _changed = true;
    }

    public static MainThreadScope Enter()
    {
        var world = World.Current;
        var current = SynchronizationContext.Current;
        if (world is null || ReferenceEquals(current, world.SyncContext))
        {
            return default;
        }

        SynchronizationContext.SetSynchronizationContext(world.SyncContext);
        return new MainThreadScope(current);
    }

    /// <summary>
    /// Continues on the main thread: at once when the caller is already there (or no world runs), otherwise in the
    /// next frame's continuation phase. Posts from one thread keep their order, so one sender's calls stay in order.
    /// </summary>
    public static Hop ToMainThread() => new(World.Current);

    public void Dispose()
    {
        if (_changed)
        {
            SynchronizationContext.SetSynchronizationContext(_previous);
        }
    }

    /// <summary>The awaitable of <see cref="ToMainThread"/>.</summary>
    internal readonly struct Hop(World? world) : INotifyCompletion
    {
        public bool IsCompleted => world is null || world.IsMainThread;

        public Hop GetAwaiter() => this;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation) =>
            world!.SyncContext.Post(static state => ((Action)state!).Invoke(), continuation);
    }
}
