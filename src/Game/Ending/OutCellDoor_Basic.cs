namespace Cellblock.Game.Ending;

/// <summary>A door of laser beams that switch off when it unlocks.</summary>
public sealed class OutCellDoor_Basic : OutCellDoor
{
    public GameObject[] Lasers = [];

    public override void OnLock() => ActiveLaser(true);

    public override void OnUnlock() => ActiveLaser(false);

    public void ActiveLaser(bool state)
    {
        foreach (var laser in Lasers)
        {
            laser.SetActive(state);
        }
    }
}
