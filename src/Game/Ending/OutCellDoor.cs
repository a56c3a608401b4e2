namespace Cellblock.Game.Ending;

/// <summary>The exit's door: locked at level start, unlocked when the coin goal is met.</summary>
public class OutCellDoor : Component
{
    public virtual void OnLock()
    {
    }

    public virtual void OnUnlock()
    {
    }
}
