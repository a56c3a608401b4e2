using Cellblock.Engine.Animation;

namespace Cellblock.Game.Ending;

/// <summary>The dark maze's door, locked and unlocked by its animator ("Lock", "Unlock" on layer 0).</summary>
public sealed class OutCellDoor_DarkMaze : OutCellDoor
{
    public Animator? Anim;

    public override void OnLock() => Anim?.Play("Lock", 0);

    public override void OnUnlock() => Anim?.Play("Unlock", 0);
}
