using Cellblock.Game.Core;

namespace Cellblock.Game.Enemies;

/// <summary>
/// Sits on a guard body's animated object: names the body's group (so a physics hit on the body finds it) and
/// receives the strike animation's event.
/// </summary>
public sealed class EnemyAnimatorMethods : Component
{
    public EnemyController? Target;

    /// <summary>The strike lands: called by the "Hit" state's event.</summary>
    public void HitEnemy() => GameController.Instance.Player.GetHit();
}
