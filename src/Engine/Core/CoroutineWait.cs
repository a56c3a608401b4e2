namespace Cellblock.Engine;

/// <summary>Something a coroutine can yield to wait on.</summary>
public abstract class CoroutineWait
{
    /// <summary>Called when the coroutine yields this instance (instances can be reused).</summary>
    internal virtual void Begin(World world)
    {
    }

    internal abstract bool KeepWaiting(World world);
}
