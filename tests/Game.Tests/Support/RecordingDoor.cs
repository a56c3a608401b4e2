using Cellblock.Game.Ending;

namespace Cellblock.Game.Tests.Support;

/// <summary>A door that counts its lock and unlock calls.</summary>
internal sealed class RecordingDoor : OutCellDoor
{
    public int Locks { get; private set; }

    public int Unlocks { get; private set; }

    public override void OnLock() => Locks++;

    public override void OnUnlock() => Unlocks++;

    /// <summary>Puts a recording door on <paramref name="exit"/> in place of its own.</summary>
    public static RecordingDoor On(EndingCell exit)
    {
        var door = exit.World.Create("Recording door", exit.Transform).AddComponent<RecordingDoor>();
        exit.Door = door;
        return door;
    }
}
