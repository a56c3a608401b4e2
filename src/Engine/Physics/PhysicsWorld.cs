namespace Cellblock.Engine.Physics;

/// <summary>Kinematic bodies, colliders and trigger contacts of one world. Placeholder.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(World world) => World = world;

    public World World { get; }

    internal void Step(float fixedDelta)
    {
    }
}
