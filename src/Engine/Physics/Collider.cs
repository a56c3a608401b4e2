namespace Cellblock.Engine.Physics;

/// <summary>Base of every collider. Placeholder.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
