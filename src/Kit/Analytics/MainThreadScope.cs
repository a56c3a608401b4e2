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

    private static HopCount? _hops;

    /// <summary>
    /// Continues on the main thread: at once when the caller is already there and no earlier hop is still on its way,
    /// otherwise in the next frame's continuation phase. Posts keep their order, so a call made after another, on any
    /// thread, continues after it.
    /// </summary>
    public static Hop ToMainThread() => new(World.Current);

    public void Dispose()
    {
        if (_changed)
        {
            SynchronizationContext.SetSynchronizationContext(_previous);
        }
    }

    /// <summary>The hops posted to <paramref name="world"/> and not yet run; a new world starts from none.</summary>
    private static HopCount HopsOf(World world)
    {
        while (true)
        {
            var current = Volatile.Read(ref _hops);
            if (current is not null && ReferenceEquals(current.World, world))
            {
                return current;
            }

            var fresh = new HopCount(world);
            if (ReferenceEquals(Interlocked.CompareExchange(ref _hops, fresh, current), current))
            {
                return fresh;
            }
        }
    }

    /// <summary>The awaitable of <see cref="ToMainThread"/>.</summary>
    internal readonly struct Hop(World? world) : INotifyCompletion
    {
        public bool IsCompleted => world is null || (world.IsMainThread && Volatile.Read(ref HopsOf(world).Pending) == 0);

        public Hop GetAwaiter() => this;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation)
        {
            var hops = HopsOf(world!);
            Interlocked.Increment(ref hops.Pending);
            world!.SyncContext.Post(static state =>
            {
                var (count, next) = ((HopCount, Action))state!;
                Interlocked.Decrement(ref count.Pending);
                next();
            }, (hops, continuation));
        }
    }

    private sealed class HopCount(World world)
    {
        public readonly World World = world;
        public int Pending;
    }
}
