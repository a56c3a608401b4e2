/*
 * Checks which button a pointer position reaches, from canvas scaling and transforms to stacking
 * order, blocking groups and the order of events in a frame. Most tests place buttons through
 * UiFixture, whose listeners write the button's name to ClickLog, then call Click at a screen
 * pixel and compare the log. Positions are in pixels with the origin at the lower left, so on the
 * default 1080 by 1920 screen (540, 960) is the centre. The log keeps growing over a test, so
 * later assertions include the earlier clicks unless it is cleared.
 */
using System.Numerics;
using Cellblock.Engine.UI;

namespace Cellblock.Engine.Tests.UI;

public sealed class UiHitTestTests
{
    // A 200×100 button in the top-right corner, inset 20 from the right and 30 from the top (canvas units).
    private static RectTransform TopRightButton(UiFixture f, Canvas canvas)
    {
        // Anchor and pivot are both the upper-right corner, so the negative position moves the
        // button's own corner 20 units left and 30 down from the canvas corner.
        var rect = UiFixture.Rect(canvas, "corner", new Vector2(200, 100), anchor: Vector2.One, pivot: Vector2.One, position: new Vector2(-20, -30));
        f.Button(rect);
        return rect;
    }

    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1080, 2340, 0f)]
    [InlineData(1080, 2340, 1f)]
    [InlineData(1536, 2048, 0f)]
    [InlineData(1536, 2048, 1f)]
    public void A_corner_button_is_hit_at_its_scaled_place_and_missed_just_outside(int width, int height, float match)
    {
        var f = new UiFixture(width, height);
        var canvas = f.Canvas(match: match);
        TopRightButton(f, canvas);

        // Matching width, one canvas unit is width/1080 pixels; matching height, height/1920.
        var s = match == 0f ? width / 1080f : height / 1920f;
        // Insets and size scale alike. For 1536 by 2048 matched by height, s is 1.0667: right is
        // 1514.67, left 1301.33, top 2016 and bottom 1909.33.
        var right = width - 20 * s;
        var top = height - 30 * s;
        var left = right - 200 * s;
        var bottom = top - 100 * s;
        var middleY = (top + bottom) / 2;

        // One pixel inside two opposite corners tests all four edges with two clicks.
        f.Click(new Vector2(right - 1, top - 1));
        f.Click(new Vector2(left + 1, bottom + 1));
        Assert.Equal(["corner", "corner"], f.ClickLog);

        f.ClickLog.Clear();
        // Each miss crosses a single edge by one pixel and stays midway along the other axis, so a
        // failure points to that edge.
        f.Click(new Vector2(right + 1, middleY));
        f.Click(new Vector2(left - 1, middleY));
        f.Click(new Vector2((left + right) / 2, top + 1));
        f.Click(new Vector2((left + right) / 2, bottom - 1));
        Assert.Empty(f.ClickLog);
    }

    [Theory]
    [InlineData(1080, 1920, 0.5f)]
    [InlineData(1536, 2048, 0.5f)]
    [InlineData(2160, 1080, 0.25f)]
    public void The_scaler_blends_width_and_height_on_a_log_scale(int width, int height, float match)
    {
        var f = new UiFixture(width, height);
        var canvas = f.Canvas(match: match);

        // A weighted geometric mean of the two ratios.
        var expected = Math.Pow(width / 1080.0, 1 - match) * Math.Pow(height / 1920.0, match);

        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void A_top_inset_on_a_stretched_root_lowers_its_upper_edge()
    {
        var f = new UiFixture(1080, 2340);
        var canvas = f.Canvas(match: 0f);
        var root = UiFixture.Rect(canvas, "root", Vector2.Zero);
        root.StretchToParent();

        // OffsetMax is a value, so a changed copy is assigned back; x stays as it was. The canvas
        // scale is 1 here, so the upper edge drops from 2340 to 2265 pixels while the other edges
        // stay put.
        root.OffsetMax = root.OffsetMax with { Y = -75 };

        Assert.Equal(new UiRect(0, 0, 1080, 2340 - 75), root.GetScreenRect());
        Assert.Equal(new Vector2(0, -75), root.OffsetMax);
        Assert.Equal(Vector2.Zero, root.OffsetMin);
    }

    [Fact]
    public void Scale_and_rotation_of_the_transform_move_the_hit_area()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var wide = UiFixture.Rect(canvas, "wide", new Vector2(400, 40));
        f.Button(wide);
        var centre = new Vector2(540, 960);

        // Turned by 90 degrees, the 400 by 40 button is 40 wide and 400 tall. The click 150 above
        // the centre hits, and the one 150 to the right misses because the half width is now 20.
        wide.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        f.Click(centre + new Vector2(0, 150));
        f.Click(centre + new Vector2(150, 0));
        Assert.Equal(["wide"], f.ClickLog);

        wide.Transform.LocalEulerAngles = Vector3.Zero;
        // Tripled in height, the button reaches 60 from its centre, so a click 50 above now hits;
        // unscaled it would reach only 20.
        wide.Transform.LocalScale = new Vector3(1, 3, 1);
        f.Click(centre + new Vector2(0, 50));
        Assert.Equal(["wide", "wide"], f.ClickLog);
    }

    [Fact]
    public void Only_the_topmost_raycast_target_counts()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        f.Button(UiFixture.Rect(canvas, "below", new Vector2(300, 300)));
        f.Button(UiFixture.Rect(canvas, "above", new Vector2(300, 300)));
        // An image without a button still stops the pointer. It covers 50 units around the centre,
        // so the first click reaches no button, while the one 100 to the right passes beside it
        // and lands on "above", the later sibling of the two.
        var cover = UiFixture.Rect(canvas, "cover", new Vector2(100, 100)).GameObject.AddComponent<Image>();
        var centre = new Vector2(540, 960);

        f.Click(centre);
        f.Click(centre + new Vector2(100, 0));
        Assert.Equal(["above"], f.ClickLog);

        // Once it is no raycast target, the same image lets the centre click through to "above".
        cover.RaycastTarget = false;
        f.Click(centre);
        Assert.Equal(["above", "above"], f.ClickLog);
    }

    [Fact]
    public void A_higher_sorting_canvas_is_on_top_whatever_the_creation_order()
    {
        var f = new UiFixture();
        var top = f.Canvas("top", sortingOrder: 10);
        var bottom = f.Canvas("bottom", sortingOrder: 0);
        f.Button(UiFixture.Rect(top, "top button", new Vector2(200, 200)));
        f.Button(UiFixture.Rect(bottom, "bottom button", new Vector2(200, 200)));

        f.Click(new Vector2(540, 960));
        // Changing the order after a click must take effect at the next one, so the sorting may
        // not be fixed when the canvas is created.
        bottom.SortingOrder = 20;
        f.Click(new Vector2(540, 960));

        Assert.Equal(["top button", "bottom button"], f.ClickLog);
    }

    /// <summary>
    /// Each row pairs a label for the failure message with an action that makes the button
    /// unusable, either through its parent group or on the button itself.
    /// </summary>
    public static TheoryData<string, Action<Button, CanvasGroup>> Blockers => new()
    {
        { "group alpha 0", (_, g) => g.Alpha = 0f },
        { "group blocks no raycasts", (_, g) => g.BlocksRaycasts = false },
        { "group not interactable", (_, g) => g.Interactable = false },
        { "button not interactable", (b, _) => b.Interactable = false },
        { "button disabled", (b, _) => b.Enabled = false },
        { "object inactive", (b, _) => b.GameObject.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_button_that_cannot_be_used_gets_no_click(string why, Action<Button, CanvasGroup> block)
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var panel = UiFixture.Rect(canvas, "panel", new Vector2(600, 600));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var (button, _) = f.Button(UiFixture.Rect(panel, "button", new Vector2(200, 200)));
        // A click that works first proves the layout, so the missing second click can be put down
        // to the blocker.
        f.Click(new Vector2(540, 960));
        Assert.Equal(["button"], f.ClickLog);

        block(button, group);
        f.Click(new Vector2(540, 960));

        // The count stays at 1 if the second click was refused; the label names the row that
        // failed.
        Assert.True(f.ClickLog.Count == 1, why);
    }

    [Fact]
    public void A_faded_out_group_lets_clicks_through_to_what_lies_below()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        f.Button(UiFixture.Rect(canvas, "under", new Vector2(200, 200)));
        var overlay = UiFixture.Rect(canvas, "overlay", new Vector2(400, 400));
        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        f.Button(UiFixture.Rect(overlay, "over", new Vector2(200, 200)));

        f.Click(new Vector2(540, 960));
        // With alpha 0 the group's button drops out of hit testing instead of swallowing the
        // click, so the second click reaches "under".
        group.Alpha = 0f;
        f.Click(new Vector2(540, 960));

        Assert.Equal(["over", "under"], f.ClickLog);
    }

    [Fact]
    public void Press_and_release_must_be_over_the_same_button()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        f.Button(UiFixture.Rect(canvas, "left", new Vector2(200, 200), position: new Vector2(-300, 0)));
        f.Button(UiFixture.Rect(canvas, "right", new Vector2(200, 200), position: new Vector2(300, 0)));
        // The buttons span x 140 to 340 and 740 to 940, so 540 lies in the gap between them.
        var left = new Vector2(240, 960);
        var right = new Vector2(840, 960);

        f.Click(left, up: right);
        f.Click(left, up: new Vector2(540, 960));
        Assert.Empty(f.ClickLog);

        // Leaving and coming back before the release still clicks.
        foreach (var (down, at) in new[] { (true, left), (true, new Vector2(540, 960)), (true, left), (false, left) })
        {
            // One frame per step makes the UI see the pointer leave and return; setting the
            // positions without frames between would not show the steps one by one.
            f.World.Input.SetPointer(down, at);
            f.Host.RunFrames(1);
        }

        Assert.Equal(["left"], f.ClickLog);
    }

    [Fact]
    public void The_click_arrives_before_the_games_update_of_the_release_frame()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var (button, _) = f.Button(UiFixture.Rect(canvas, "b", new Vector2(200, 200)));
        var probe = f.World.Create("probe").AddComponent<UpProbe>();
        // Both the listener and the probe's Update write to the same list, so its order shows
        // which ran first in the release frame.
        button.OnClick += () => probe.Log.Add("click");

        f.Click(new Vector2(540, 960));

        Assert.Equal(["click", "update saw up"], probe.Log);
    }

    [Fact]
    public void A_throwing_listener_is_reported_and_the_others_still_run()
    {
        var f = new UiFixture();
        f.Host.AllowExceptions = true;
        var canvas = f.Canvas();
        var (button, _) = f.Button(UiFixture.Rect(canvas, "b", new Vector2(200, 200)));
        // Added between the fixture's listener and the "after" one, so "after" in the log proves
        // that the call went on past the exception.
        button.OnClick += () => throw new InvalidOperationException("boom");
        button.OnClick += () => f.ClickLog.Add("after");

        f.Click(new Vector2(540, 960));

        Assert.Equal(["b", "after"], f.ClickLog);
        Assert.Contains(f.Host.Exceptions, e => e.Message == "boom");
    }

    [Fact]
    public void The_pointer_is_over_ui_only_above_a_raycast_target()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        f.Button(UiFixture.Rect(canvas, "b", new Vector2(200, 200)));
        // Centred 400 above the middle, at (540, 1360), which is the second point sampled below.
        // The third point, (10, 10), has no graphic under it.
        var decoration = UiFixture.Rect(canvas, "decoration", new Vector2(200, 200), position: new Vector2(0, 400)).GameObject.AddComponent<Image>();
        decoration.RaycastTarget = false;

        var over = new List<bool>();
        foreach (var p in new[] { new Vector2(540, 960), new Vector2(540, 1360), new Vector2(10, 10) })
        {
            f.World.Input.SetPointer(true, p);
            f.Host.RunFrames(1);
            // Read while the pointer is held; the release that follows lets the next point begin
            // with a fresh press.
            over.Add(f.Ui.IsPointerOverUi);
            f.World.Input.SetPointer(false, p);
            f.Host.RunFrames(1);
        }

        Assert.Equal([true, false, false], over);
    }

    private sealed class UpProbe : Component
    {
        public List<string> Log { get; } = [];

        /// <summary>
        /// GetPointerUp must be true in just one of the frames that Click runs, or the log would
        /// hold more than one entry.
        /// </summary>
        protected internal override void Update()
        {
            if (World.Input.GetPointerUp())
            {
                Log.Add("update saw up");
            }
        }
    }
}
