/*
 * Tags each WorldShape so Overlaps can choose between bounds and segment-distance tests.
 */
namespace Cellblock.Engine.Physics;

internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}
