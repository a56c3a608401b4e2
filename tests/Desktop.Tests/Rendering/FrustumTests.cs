/*
 * Checks that a Frustum built from view times projection accepts spheres and boxes that reach into
 * the view and rejects the rest, for a perspective and a top-down orthographic camera.
 */
using System.Numerics;
using Cellblock.Desktop.Rendering;

namespace Cellblock.Desktop.Tests.Rendering;

public sealed class FrustumTests
{
    [Theory]
    [InlineData(0f, 0f, -10f, 0.5f, true)]
    [InlineData(0f, 0f, 10f, 0.5f, false)]
    [InlineData(0f, 0f, -150f, 0.5f, false)]
    [InlineData(0f, 0f, -150f, 60f, true)]
    [InlineData(30f, 0f, -10f, 1f, false)]
    [InlineData(30f, 0f, -10f, 30f, true)]
    [InlineData(0f, 30f, -10f, 1f, false)]
    public void A_perspective_view_keeps_spheres_that_reach_into_it(float x, float y, float z, float radius, bool visible)
    {
        // Looking down -z from the origin, 60 degrees high, square, far plane at 100.
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
        // At depth 10 the view reaches 10 · tan 30° ≈ 5.8 to each side. A centre at x = 30 lies
        // about 21 from the side plane, so radius 1 misses and radius 30 reaches in.
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 1f, 0.1f, 100f);

        var frustum = new Frustum(view * projection);

        Assert.Equal(visible, frustum.Intersects(new Vector3(x, y, z), radius));
    }

    [Theory]
    // A long bar beside the view: its bounding sphere reaches in, the bar itself does not until it starts nearer the middle.
    [InlineData(7f, false)]
    [InlineData(5f, true)]
    [InlineData(-40f, true)]
    public void A_perspective_view_keeps_boxes_that_reach_into_it(float nearEnd, bool visible)
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 1f, 0.1f, 100f);
        var frustum = new Frustum(view * projection);
        // At the bar's far face, depth 10.5, the half width is about 6.1: a near end at 7 stays
        // outside, one at 5 is inside.
        var (min, max) = (new Vector3(nearEnd, -1f, -10.5f), new Vector3(40f, 1f, -9.5f));

        Assert.True(frustum.Intersects((min + max) / 2, Vector3.Distance(min, max) / 2));
        Assert.Equal(visible, frustum.Intersects(min, max));
    }

    [Theory]
    [InlineData(16f, 0f, true)]
    [InlineData(19f, 0f, false)]
    [InlineData(19f, 3f, true)]
    public void A_top_down_box_keeps_only_what_lies_under_it(float x, float radius, bool visible)
    {
        var view = Matrix4x4.CreateLookAt(new Vector3(0, 40, 0), Vector3.Zero, -Vector3.UnitZ);
        // The box spans 17 to each side, so x = 19 is 2 outside and needs a radius above that.
        var projection = Matrix4x4.CreateOrthographic(34f, 34f, 1f, 60f);

        var frustum = new Frustum(view * projection);

        Assert.Equal(visible, frustum.Intersects(new Vector3(x, 0, 0), radius));
    }
}
