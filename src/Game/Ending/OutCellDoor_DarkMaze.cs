using Cellblock.Engine.Animation;

namespace Cellblock.Game.Ending;

/// <summary>An animated gate: "Lock" and "Unlock" states on layer 0.</summary>
public sealed class OutCellDoor_DarkMaze : OutCellDoor
{
    public Animator? Anim;

    public override void OnLock() => Anim?.Play("Lock");

    public override void OnUnlock() => Anim?.Play("Unlock");
}
