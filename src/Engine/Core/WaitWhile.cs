namespace Cellblock.Engine;

/// <summary>Waits while the condition is true; checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : CoroutineWait
{
    internal override bool KeepWaiting(World world) => condition();
}
