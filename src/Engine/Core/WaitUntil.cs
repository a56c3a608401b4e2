namespace Cellblock.Engine;

/// <summary>Waits until the condition is true; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : CoroutineWait
{
    internal override bool KeepWaiting(World world) => !condition();
}
