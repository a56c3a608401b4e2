using System.Numerics;

namespace Cellblock.Engine.Physics;

/// <summary>
/// A collider's shape in world space for one step. Boxes are their world AABB; spheres and capsules are a
/// segment (A = B for a sphere) swept by a radius.
/// </summary>
internal readonly record struct WorldShape(ShapeKind Kind, Bounds Bounds, Vector3 A, Vector3 B, float Radius)
{
    public static WorldShape Box(Bounds bounds) => new(ShapeKind.Box, bounds, bounds.Center, bounds.Center, 0);

    public static WorldShape Round(Vector3 a, Vector3 b, float radius)
    {
        var r = new Vector3(radius);
        var bounds = Bounds.FromMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
        return new(a == b ? ShapeKind.Sphere : ShapeKind.Capsule, bounds, a, b, radius);
    }

    /// <summary>True when the shapes overlap or touch.</summary>
    public bool Overlaps(in WorldShape other)
    {
        if (!Bounds.Intersects(other.Bounds))
        {
            return false;
        }

        if (Kind == ShapeKind.Box && other.Kind == ShapeKind.Box)
        {
            return true;
        }

        if (Kind == ShapeKind.Box)
        {
            return ShapeTests.SegmentBoxDistanceSquared(other.A, other.B, Bounds) <= other.Radius * other.Radius;
        }

        if (other.Kind == ShapeKind.Box)
        {
            return ShapeTests.SegmentBoxDistanceSquared(A, B, other.Bounds) <= Radius * Radius;
        }

        var reach = Radius + other.Radius;
        return ShapeTests.SegmentSegmentDistanceSquared(A, B, other.A, other.B) <= reach * reach;
    }

    public bool Overlaps(Bounds box)
    {
        if (!Bounds.Intersects(box))
        {
            return false;
        }

        return Kind == ShapeKind.Box || ShapeTests.SegmentBoxDistanceSquared(A, B, box) <= Radius * Radius;
    }
}
