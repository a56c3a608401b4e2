using System.Numerics;

namespace Cellblock.Engine.Physics;

/// <summary>
/// A box collider. A rotated box is tested as its world axis-aligned bounds, which is exact for the maze's
/// axis-aligned walls and pick-ups and a slight over-estimate for boxes turned off the axes.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set => SetShapeValue(ref _size, value);
    }

    internal override WorldShape ComputeShape()
    {
        var m = Transform.LocalToWorldMatrix;
        var center = Vector3.Transform(Center, m);
        var h = Size * 0.5f;
        var extents = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return WorldShape.Box(new Bounds(center, extents));
    }
}
