namespace Cellblock.Engine;

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds) : CoroutineWait
{
    private float _until;

    public float Seconds { get; } = seconds;

    internal override void Begin(World world) => _until = world.Time.Time + Seconds;

    internal override bool KeepWaiting(World world) => world.Time.Time < _until;
}
