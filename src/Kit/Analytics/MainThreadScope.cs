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

    public void Dispose()
    {
        if (_changed)
        {
            SynchronizationContext.SetSynchronizationContext(_previous);
        }
    }
}
