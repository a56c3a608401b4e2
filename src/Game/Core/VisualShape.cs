namespace Cellblock.Game.Core;

/// <summary>The unit primitives the game's models are made of.</summary>
public enum VisualShape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
}
