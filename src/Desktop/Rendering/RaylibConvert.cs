using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Cellblock.Desktop.Rendering;

/// <summary>
/// Conversions between the engine's left-handed world (+z forward) and Raylib's right-handed one. Every point, direction
/// and matrix crosses with z negated, a mirror applied on both sides (F·M·F for matrices), so the picture is the same
/// as the engine's and not its mirror image: an object at +x appears on the right when looking down +z.
/// </summary>
internal static class RaylibConvert
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Vector3 Direction(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>
    /// An engine local-to-world matrix (System.Numerics, row vectors) as a Raylib model matrix. Raylib reads matrices as
    /// column vectors, hence the transpose; the mirror on both sides keeps the determinant's sign, so faces keep their winding.
    /// </summary>
    public static Matrix4x4 Model(Matrix4x4 engine) => Matrix4x4.Transpose(ModelRows(engine));

    /// <summary>The same matrix for row vectors (System.Numerics order): a Raylib-space point times it lands in Raylib's world.</summary>
    public static Matrix4x4 ModelRows(Matrix4x4 engine) => FlipZ * engine * FlipZ;

    public static RColor Color(Engine.Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);

    public static Vector4 Rgba(Engine.Color c) => new(c.R, c.G, c.B, c.A);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
