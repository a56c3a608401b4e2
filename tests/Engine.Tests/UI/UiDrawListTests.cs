/*
 * Builds small UI trees on a headless world and checks the flat list of draw items that the UI
 * system makes from them: order, colour, fill, pixel geometry and what is left out. A test makes a
 * UiFixture, adds canvases and graphics, then calls BuildDrawList and compares its items with
 * values worked out by hand. Property changes show up at the next build, so several tests change a
 * graphic and build again without running a frame. Pointer state is different: it has to pass
 * through a host frame before the list reflects it.
 */
using System.Numerics;
using Cellblock.Engine.UI;

namespace Cellblock.Engine.Tests.UI;

public sealed class UiDrawListTests
{
    /// <summary>
    /// Returns the Image rather than its rectangle, so the result can serve as the parent of
    /// further images and its name can be read back through an item's Source.
    /// </summary>
    private static Image Img(Component parent, string name, Vector2? size = null) =>
        UiFixture.Rect(parent, name, size ?? new Vector2(100, 100)).GameObject.AddComponent<Image>();

    [Fact]
    public void Items_follow_canvas_sorting_then_depth_first_hierarchy_order()
    {
        var f = new UiFixture();
        var front = f.Canvas("front", sortingOrder: 5);
        // Created second but sorted lower, so its "q" must come out before the items of the front
        // canvas; creation order alone would put it last.
        var back = f.Canvas("back", sortingOrder: -1);
        var p1 = Img(front, "p1");
        Img(p1, "c1");
        Img(p1, "c2");
        Img(front, "p2");
        Img(back, "q");
        var hidden = Img(front, "hidden");
        // Deactivated after creation, so the expected names also prove that an inactive object
        // adds no item.
        hidden.GameObject.SetActive(false);

        var names = f.Ui.BuildDrawList().Items.Select(i => i.Source.Name);

        Assert.Equal(["q", "p1", "c1", "c2", "p2"], names);
    }

    [Fact]
    public void Moving_a_sibling_last_draws_it_last()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var a = Img(canvas, "a");
        Img(canvas, "b");

        a.Transform.SetAsLastSibling();

        Assert.Equal(["b", "a"], f.Ui.BuildDrawList().Items.Select(i => i.Source.Name));
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_into_the_colour()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var outer = UiFixture.Rect(canvas, "outer", new Vector2(500, 500));
        outer.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var inner = UiFixture.Rect(outer, "inner", new Vector2(300, 300));
        inner.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.4f);
        var image = Img(inner, "image");
        // The image's own alpha joins the product of the groups above it: 0.5 * 0.4 * 0.8 = 0.16.
        // Red, green and blue must stay as set here.
        image.Color = new Color(1, 0.5f, 0, 0.8f);
        var faded = UiFixture.Rect(canvas, "faded", new Vector2(10, 10));
        faded.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        // Opaque itself, but its group has alpha 0, so it must yield no item at all; Assert.Single
        // below relies on that.
        Img(faded, "under faded");

        var items = f.Ui.BuildDrawList().Items;

        var item = Assert.Single(items);
        Assert.Equal(0.16f, item.Color.A, 5);
        Assert.Equal((1f, 0.5f, 0f), (item.Color.R, item.Color.G, item.Color.B));
    }

    [Fact]
    public void A_radial_fill_and_its_settings_reach_the_draw_list()
    {
        var f = new UiFixture();
        var image = Img(f.Canvas(), "retry fill");
        image.Shape = ImageShape.Circle;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2;
        image.FillClockwise = false;

        image.FillAmount = 0.35f;
        var item = f.Ui.BuildDrawList()[0];
        Assert.Equal((FillMethod.Radial360, 0.35f, 2, false, ImageShape.Circle), (item.FillMethod, item.FillAmount, item.FillOrigin, item.FillClockwise, item.Shape));

        // Amounts outside 0 to 1 are clamped. 1.7 is drawn as a full 1, while -0.2 counts as empty
        // and removes the item instead of leaving one with nothing to show.
        image.FillAmount = 1.7f;
        Assert.Equal(1f, f.Ui.BuildDrawList()[0].FillAmount);

        image.FillAmount = -0.2f;
        Assert.Equal(0, f.Ui.BuildDrawList().Count);
    }

    /// <summary>
    /// The bar covers x 100 to 300 and y 200 to 300. A horizontal 0.7 keeps 140 of 200 units:
    /// origin 0 keeps the left part, origin 1 the right part, starting at 300 - 140 = 160. A
    /// vertical 0.25 keeps 25 of 100, and origin 1 starts at 300 - 25 = 275. The radial row expects
    /// the whole rectangle, as its fill is not a linear cut.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.7f, 100, 200, 140, 100)]
    [InlineData(FillMethod.Horizontal, 1, 0.7f, 160, 200, 140, 100)]
    [InlineData(FillMethod.Vertical, 0, 0.25f, 100, 200, 200, 25)]
    [InlineData(FillMethod.Vertical, 1, 0.25f, 100, 275, 200, 25)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, 100, 200, 200, 100)]
    public void Linear_fills_cut_the_rectangle_from_their_origin(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var f = new UiFixture();
        var canvas = f.Canvas(reference: Vector2.Zero);
        // Anchor and pivot at the lower-left corner make the position the rectangle's own minimum
        // corner, so the expected values need no centring.
        var rect = UiFixture.Rect(canvas, "bar", new Vector2(200, 100), anchor: Vector2.Zero, pivot: Vector2.Zero, position: new Vector2(100, 200));
        rect.GameObject.AddComponent<Image>(i =>
        {
            i.FillMethod = method;
            i.FillOrigin = origin;
            i.FillAmount = amount;
        });

        var filled = f.Ui.BuildDrawList()[0].FilledRect();

        Assert.Equal(new UiRect(x, y, w, h), filled);
    }

    [Fact]
    public void Sizes_rotation_and_text_are_in_screen_pixels()
    {
        // 1536 wide matched by width: 1536/1080 pixels per unit.
        var f = new UiFixture(1536, 2048);
        var canvas = f.Canvas(match: 0f);
        // About 1.4222 pixels per unit, so font size 60 becomes 85.33 pixels and width 300 becomes
        // 426.67.
        var s = 1536f / 1080f;
        var label = UiFixture.Rect(canvas, "label", new Vector2(300, 80), anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f), position: new Vector2(0, -250));
        label.GameObject.AddComponent<Text>(t =>
        {
            t.Value = "Ready?";
            t.FontSize = 60;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Bold = true;
        });
        label.Transform.LocalEulerAngles = new Vector3(0, 0, 30);

        var item = f.Ui.BuildDrawList()[0];

        Assert.Equal(UiDrawKind.Text, item.Kind);
        Assert.Equal(("Ready?", TextAnchor.MiddleCenter, true), (item.Text, item.Alignment, item.Bold));
        Assert.Equal(60 * s, item.FontSize, 3);
        Assert.Equal(30f, item.Rotation, 3);
        // The anchor is the top centre: x is 1536 / 2 = 768 and y is 2048 minus 250 scaled units,
        // about 1692.4.
        var pivot = new Vector2(768, 2048 - 250 * s);
        Assert.Equal(pivot.X, item.Pivot.X, 2);
        Assert.Equal(pivot.Y, item.Pivot.Y, 2);
        // The pivot lies on the label's top edge, so YMax equals the pivot's y even though the
        // label is turned by 30 degrees: Rect is the unrotated rectangle and Rotation carries the
        // angle separately.
        Assert.Equal(pivot.Y, item.Rect.YMax, 2);
        Assert.Equal(300 * s, item.Rect.Width, 2);
    }

    [Fact]
    public void A_held_button_is_drawn_with_its_pressed_tint_and_a_disabled_one_with_its_disabled_tint()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var (button, image) = f.Button(UiFixture.Rect(canvas, "b", new Vector2(200, 200)));
        image.Color = new Color(1, 0, 0);
        button.PressedColor = new Color(0.5f, 0.5f, 0.5f);
        button.DisabledColor = new Color(1, 1, 1, 0.25f);

        // The button is centred, so (540, 960) is its middle. The frame after each SetPointer is
        // needed for the button to take up the new pointer state.
        f.World.Input.SetPointer(true, new Vector2(540, 960));
        f.Host.RunFrames(1);
        var pressed = f.Ui.BuildDrawList()[0].Color;
        f.World.Input.SetPointer(false, new Vector2(540, 960));
        f.Host.RunFrames(1);
        var released = f.Ui.BuildDrawList()[0].Color;
        // No frame runs between this change and the build, so the disabled tint must be picked up
        // while the list is built.
        button.Interactable = false;
        var disabled = f.Ui.BuildDrawList()[0].Color;

        // Tints multiply the image colour per channel: red 1 * 0.5 = 0.5 when pressed, and alpha 1
        // * 0.25 = 0.25 when disabled.
        Assert.Equal(new Color(0.5f, 0, 0), pressed);
        Assert.Equal(new Color(1, 0, 0), released);
        Assert.Equal(new Color(1, 0, 0, 0.25f), disabled);
    }

    [Fact]
    public void Empty_texts_clear_colours_and_disabled_graphics_are_left_out_but_their_children_are_not()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var parent = Img(canvas, "disabled parent");
        // Switches off the component, not its object, so the child below it stays in the list.
        parent.Enabled = false;
        Img(parent, "child");
        Img(canvas, "clear").Color = Color.Clear;
        UiFixture.Rect(canvas, "empty text", new Vector2(10, 10)).GameObject.AddComponent<Text>();

        Assert.Equal(["child"], f.Ui.BuildDrawList().Items.Select(i => i.Source.Name));
    }

    [Fact]
    public void Rebuilding_an_unchanged_ui_allocates_nothing()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        for (var i = 0; i < 20; i++)
        {
            var panel = UiFixture.Rect(canvas, $"panel {i}", new Vector2(50, 50));
            panel.GameObject.AddComponent<CanvasGroup>();
            Img(panel, $"icon {i}");
            UiFixture.Rect(panel, $"label {i}", new Vector2(50, 20)).GameObject.AddComponent<Text>(t => t.Value = "7/10");
        }

        // The first build may allocate, for instance to grow its storage; just the second one,
        // over the same tree, is measured.
        f.Ui.BuildDrawList();
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Ui.BuildDrawList();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Twenty panels with an icon and a label each give 40 items, which shows that the build
        // without allocations did real work. It is checked after the measurement so that the
        // assertion cannot add to it.
        Assert.Equal(40, f.Ui.DrawList.Count);
        Assert.Equal(0, allocated);
    }
}
