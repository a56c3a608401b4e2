using System.Numerics;
using Cellblock.Desktop.Rendering;
using Cellblock.Engine;
using Raylib_cs;

namespace Cellblock.Desktop.Tests.Rendering;

public sealed class RaylibConvertTests
{
    [Fact]
    public void A_model_matrix_places_points_where_the_engine_does_mirrored_in_z_and_keeps_winding()
    {
        var engine = Matrix4x4.CreateScale(2, 1, 3) * Matrix4x4.CreateFromQuaternion(MathX.Euler(20, 35, -10)) * Matrix4x4.CreateTranslation(1, 2, 5);
        var model = RaylibConvert.Model(engine);

        // Raylib multiplies column vectors; System.Numerics row vectors, so undo the transpose to apply it here.
        var asRowVectors = Matrix4x4.Transpose(model);
        foreach (var local in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.5f, -0.5f, 0.5f) })
        {
            var expected = RaylibConvert.Point(Vector3.Transform(local, engine));
            var actual = Vector3.Transform(RaylibConvert.Point(local), asRowVectors);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{local}: {actual} instead of {expected}");
        }

        Assert.True(model.GetDeterminant() > 0, "a mirrored model matrix would turn faces inside out");
    }

    [Theory]
    [InlineData(0f, 3f, 5f, 1)]
    [InlineData(0f, -3f, 5f, -1)]
    [InlineData(90f, 5f, -3f, 1)]
    [InlineData(90f, 5f, 3f, -1)]
    public void Objects_on_the_cameras_right_show_on_the_right_of_the_picture(float yaw, float x, float z, int expectedSide)
    {
        // Positive yaw turns +z toward +x, so a camera yawed 90 degrees looks down +x with −z on its right.
        var forward = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, yaw, 0));
        var view = Raymath.MatrixLookAt(Vector3.Zero, RaylibConvert.Point(forward), Vector3.UnitY);

        var inView = Vector3.Transform(RaylibConvert.Point(new Vector3(x, 0, z)), Matrix4x4.Transpose(view));

        // OpenGL view space: the camera looks down −z and +x is the right of the screen.
        Assert.True(inView.Z < 0, "the object should be in front of the camera");
        Assert.Equal(expectedSide, MathF.Sign(inView.X));
    }
}
