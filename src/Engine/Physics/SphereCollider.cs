using System.Numerics;

namespace Cellblock.Engine.Physics;

/// <summary>A sphere collider; its world radius is scaled by the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => SetShapeValue(ref _radius, value);
    }

    internal override WorldShape ComputeShape()
    {
        var center = Transform.TransformPoint(Center);
        var s = Vector3.Abs(Transform.LossyScale);
        var radius = MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return WorldShape.Round(center, center, radius);
    }
}
