/*
 * Checks the triangle lists that UiShapes builds for a box from (0, 0) to its width and height.
 * Areas show how much of a shape or fill is covered; vertex positions show which side a fill grows
 * from and that nothing leaves the box.
 */
using Cellblock.Desktop.Rendering;
using Cellblock.Engine.UI;

namespace Cellblock.Desktop.Tests.Rendering;

public sealed class UiShapesTests
{
    private const float W = 200;
    private const float H = 100;

    /// <summary>
    /// Corner radius 10 and thickness 6 are fixed here, and the expected areas below are worked out
    /// from them.
    /// </summary>
    private static System.Numerics.Vector2[] Build(ImageShape shape, FillMethod fill = FillMethod.None, float amount = 1, int origin = 0, bool clockwise = true) =>
        new UiShapes().Build(shape, W, H, cornerRadius: 10, thickness: 6, fill, amount, origin, clockwise).ToArray();

    [Theory]
    [InlineData(FillMethod.None, 0.3f, 0, 1f)]
    [InlineData(FillMethod.Horizontal, 0.3f, 0, 0.3f)]
    [InlineData(FillMethod.Horizontal, 0.3f, 1, 0.3f)]
    [InlineData(FillMethod.Vertical, 0.75f, 0, 0.75f)]
    [InlineData(FillMethod.Horizontal, 0f, 0, 0f)]
    [InlineData(FillMethod.Radial360, 0.125f, 2, 0.125f)]
    [InlineData(FillMethod.Radial360, 0.25f, 0, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.5f, 1, 0.5f)]
    [InlineData(FillMethod.Radial360, 0.875f, 3, 0.875f)]
    [InlineData(FillMethod.Radial360, 0f, 0, 0f)]
    public void Fills_cut_the_shape_to_their_share(FillMethod fill, float amount, int origin, float share)
    {
        // Equal angles cut equal areas only for a square, so radial checks use one.
        var size = fill == FillMethod.Radial360 ? W : H;
        // For radial fills the box is 200 by 200, so an amount of 0.125 must cover 5,000 of 40,000
        // square units; the comparison allows a difference of 1.
        var triangles = new UiShapes().Build(ImageShape.Rect, W, size, 0, 0, fill, amount, origin);
        Assert.Equal(share * W * size, UiShapes.Area(triangles), 1f);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Horizontal_fills_grow_from_their_origin_edge(int origin, bool fromRight)
    {
        var triangles = Build(ImageShape.Rect, FillMethod.Horizontal, 0.4f, origin);
        // An amount of 0.4 is 80 units wide: x up to 80 from the left edge, or x from 120 from the
        // right.
        Assert.All(triangles, v => Assert.True(fromRight ? v.X >= W * 0.6f - 0.01f : v.X <= W * 0.4f + 0.01f, $"{v}"));
    }

    [Theory]
    [InlineData(2, true, 1)]
    [InlineData(2, false, -1)]
    [InlineData(0, true, -1)]
    [InlineData(0, false, 1)]
    public void A_radial_quarter_turns_the_right_way_from_its_origin(int origin, bool clockwise, int side)
    {
        // From the top a clockwise quarter lies to the right; from the bottom it lies to the left.
        var quarter = Build(ImageShape.Rect, FillMethod.Radial360, 0.25f, origin, clockwise);
        // Needed because the check on all vertices would also pass on an empty list.
        Assert.NotEmpty(quarter);
        Assert.All(quarter, v => Assert.True(side > 0 ? v.X >= W / 2 - 0.01f : v.X <= W / 2 + 0.01f, $"{v}"));
    }

    /// <summary>
    /// The circle fills the box as an ellipse, π/4 of it. The outline is two strips of 200 · 6 and
    /// two of 88 · 6, together 3,456 of 20,000. The rounded corners take away (4 − π) · 10² ≈ 86.
    /// </summary>
    [Theory]
    [InlineData(ImageShape.Circle, 0.7854f)]
    [InlineData(ImageShape.RectOutline, (2 * W * 6 + 2 * (H - 12) * 6) / (W * H))]
    [InlineData(ImageShape.Triangle, 0.5f)]
    [InlineData(ImageShape.RoundedRect, 1 - (4 - 3.1416f) * 100 / (W * H))]
    public void Shapes_cover_their_expected_area(ImageShape shape, float share)
    {
        Assert.Equal(share, UiShapes.Area(Build(shape)) / (W * H), 0.005);
    }

    [Fact]
    public void A_vignette_is_nested_rims_so_its_edge_is_covered_most_and_its_middle_not_at_all()
    {
        var shapes = new UiShapes();
        var vignette = UiShapes.Area(shapes.Build(ImageShape.Vignette, W, H, 0, 40).ToArray());
        // The rims all start at the outer edge and overlap, and overlapping area counts each time:
        // 5,600 + 10,400 + 14,400 + 17,600 = 48,000, more than the box's own 20,000.
        var rims = 0f;
        foreach (var t in new[] { 10f, 20f, 30f, 40f })
        {
            rims += UiShapes.Area(shapes.Build(ImageShape.RectOutline, W, H, 0, t).ToArray());
        }

        Assert.Equal(rims, vignette, 1);
        // Every triangle stays within the outer 40 units.
        var triangles = shapes.Build(ImageShape.Vignette, W, H, 0, 40).ToArray();
        // With a rim of 40 the untouched middle runs from x = 40 to 160 and y = 40 to 60; no
        // vertex may lie inside it.
        Assert.DoesNotContain(triangles, v => v.X > 40.01f && v.X < W - 40.01f && v.Y > 40.01f && v.Y < H - 40.01f);
    }

    [Theory]
    [InlineData(ImageShape.Arrow)]
    [InlineData(ImageShape.Star)]
    [InlineData(ImageShape.Heart)]
    [InlineData(ImageShape.Helicopter)]
    [InlineData(ImageShape.Lock)]
    [InlineData(ImageShape.Sun)]
    [InlineData(ImageShape.Check)]
    public void Every_shape_stays_inside_its_box(ImageShape shape)
    {
        var triangles = Build(shape);
        Assert.NotEmpty(triangles);
        Assert.All(triangles, v => Assert.True(v.X >= -0.01f && v.X <= W + 0.01f && v.Y >= -0.01f && v.Y <= H + 0.01f, $"{shape}: {v}"));
    }

    /// <summary>
    /// A width of zero is enough to give no triangles, even though the height is 10.
    /// </summary>
    [Fact]
    public void An_empty_box_draws_nothing() => Assert.Empty(new UiShapes().Build(ImageShape.Star, 0, 10, 0, 0));
}
