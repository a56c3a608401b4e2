namespace Cellblock.Game.Ending;

/// <summary>The exit's door; the plain form shows nothing when it locks or unlocks.</summary>
public class OutCellDoor : Component
{
    /// <summary>Called by <see cref="EndingCell.Init"/> at level load.</summary>
    public virtual void OnLock()
    {
    }

    /// <summary>Called by <see cref="EndingCell.OpenDoor"/> when the coin goal is met.</summary>
    public virtual void OnUnlock()
    {
    }
}
