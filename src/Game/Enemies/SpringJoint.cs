namespace Cellblock.Game.Enemies;

/// <summary>
/// The joint holding a guard body to its slot. The engine's bodies are kinematic, so the strength does not act on
/// the motion (the chase moves the body itself); the game keeps it as the body's state — slack (0) while a repulse
/// throws the body back, growing with the slot distance while the group can catch — and the pose reads it.
/// </summary>
public sealed class SpringJoint : Component
{
    public float Spring = EnemyEntity.RestSpring;
}
