namespace Cellblock.Engine.Rendering;

/// <summary>
/// The unit shapes a <see cref="MeshRenderer"/> draws, each centred on the object's origin and scaled by its
/// transform: Box 1×1×1; Sphere diameter 1; Cylinder and Cone diameter 1, height 1 along +y (the cone's tip up);
/// Capsule diameter 1, height 2 along +y; Plane 1×1 in x/z facing +y; Quad 1×1 in x/y facing −z (toward a camera
/// looking along +z).
/// </summary>
public enum PrimitiveShape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Cone,
    Quad,
}
