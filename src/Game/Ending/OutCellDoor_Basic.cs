/*
 * Switches the laser objects on with the lock and off with the unlock, both through ActiveLaser;
 * an empty array changes nothing.
 */
namespace Cellblock.Game.Ending;

/// <summary>A door of laser beams: active while locked.</summary>
public sealed class OutCellDoor_Basic : OutCellDoor
{
    public GameObject[] Lasers = [];

    public override void OnLock() => ActiveLaser(true);

    public override void OnUnlock() => ActiveLaser(false);

    public void ActiveLaser(bool active)
    {
        foreach (var laser in Lasers)
        {
            laser.SetActive(active);
        }
    }
}
