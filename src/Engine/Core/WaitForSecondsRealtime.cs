namespace Cellblock.Engine;

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : CoroutineWait
{
    private double _until;

    public float Seconds { get; } = seconds;

    internal override void Begin(World world) => _until = world.Time.RealtimeSinceStartup + Seconds;

    internal override bool KeepWaiting(World world) => world.Time.RealtimeSinceStartup < _until;
}
