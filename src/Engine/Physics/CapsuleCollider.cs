using System.Numerics;

namespace Cellblock.Engine.Physics;

/// <summary>
/// A capsule collider: a segment along the local axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z) swept by
/// <see cref="Radius"/>. The radius scales with the larger of the two other axes, the height with its own axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set => SetShapeValue(ref _radius, value);
    }

    /// <summary>Total height including both caps; shorter than two radii it is a sphere.</summary>
    public float Height
    {
        get => _height;
        set => SetShapeValue(ref _height, value);
    }

    public int Direction
    {
        get => _direction;
        set => SetShapeValue(ref _direction, value);
    }

    internal override WorldShape ComputeShape()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        var (axis, axisScale, sideScale) = Direction switch
        {
            0 => (Vector3.UnitX, s.X, MathF.Max(s.Y, s.Z)),
            2 => (Vector3.UnitZ, s.Z, MathF.Max(s.X, s.Y)),
            _ => (Vector3.UnitY, s.Y, MathF.Max(s.X, s.Z)),
        };
        var radius = MathF.Abs(Radius) * sideScale;
        var half = MathF.Max(0, MathF.Abs(Height) * axisScale * 0.5f - radius);
        var center = Transform.TransformPoint(Center);
        var dir = Transform.TransformDirection(axis) * half;
        return WorldShape.Round(center - dir, center + dir, radius);
    }
}
