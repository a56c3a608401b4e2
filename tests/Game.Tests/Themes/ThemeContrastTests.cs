/*
 * Loads each shipped theme and compares pairs of its colours by luminance ratio: minimap marks
 * against the minimap floor, and radar marks against wall or floor colours seen through their
 * translucent backing. Ratio, Luminance and Linear do the measuring and Over does the blending. A
 * separate test pins the formula to known values, so a failing theme points to its colours and not
 * to the arithmetic.
 */
using Cellblock.Engine.Content;
using Cellblock.Game.Hud;
using Cellblock.Game.Themes;

namespace Cellblock.Game.Tests.Themes;

/// <summary>Each shipped theme's minimap and radar colours stand apart by at least the 3:1 ratio asked of graphics.</summary>
public sealed class ThemeContrastTests
{
    private const double MinimumRatio = 3.0;

    // The radar marks' dark backing, as the display draws it at full strength.
    private static readonly Color Backing = Color.FromHex("#111827").WithAlpha(HudLayout.DetectorBackingAlpha);

    public static TheoryData<string> ThemeNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in ThemeLibrary.Names(ContentStore.Default))
        {
            data.Add(name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ThemeNames))]
    public void Minimap_walls_guards_and_prisoner_stand_out_from_the_floor(string name)
    {
        var map = ThemeLibrary.Load(ContentStore.Default, name).Minimap;

        AssertContrast(map.Wall, map.Floor, $"{name}: walls on floor");
        AssertContrast(map.Guard, map.Floor, $"{name}: guards on floor");
        AssertContrast(HudLayout.Gold, map.Floor, $"{name}: prisoner on floor");
    }

    [Theory]
    [MemberData(nameof(ThemeNames))]
    public void Radar_marks_stand_out_from_the_walls_and_floors_behind_them(string name)
    {
        var theme = ThemeLibrary.Load(ContentStore.Default, name);
        // Created without a scene, only to read the mark colours it starts with.
        var ui = new UIController();
        foreach (var surface in new[] { theme.Wallbot, theme.PropsMedium, theme.PropsLight })
        {
            // A theme may leave a material out; there is then no colour to compare.
            if (surface is null)
            {
                continue;
            }

            var behind = Over(Backing, surface.Color);
            AssertContrast(ui.EnemyColor, behind, $"{name}: guard mark on {surface.Name}");
            AssertContrast(ui.CollectibleColor, behind, $"{name}: coin mark on {surface.Name}");
        }
    }

    [Fact]
    public void The_ratio_is_the_usual_luminance_ratio()
    {
        // White has luminance 1 and black 0, so the ratio is (1 + 0.05) / (0 + 0.05) = 21.
        Assert.Equal(21.0, Ratio(Color.White, Color.Black), 2);
        Assert.Equal(1.0, Ratio(Color.FromHex("#a8553a"), Color.FromHex("#a8553a")), 6);
        // Rust's old minimap: orange walls on an orange floor.
        Assert.True(Ratio(Color.FromHex("#a8553a"), Color.FromHex("#b57d49")) < 1.6);
    }

    private static void AssertContrast(Color a, Color b, string what)
    {
        var ratio = Ratio(a, b);
        Assert.True(ratio >= MinimumRatio, $"{what}: contrast {ratio:0.00} < {MinimumRatio}");
    }

    private static double Ratio(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        // The lighter colour goes on top, so argument order does not matter and the result is at
        // least 1 for channels from 0 to 1; the 0.05 also keeps black from dividing by zero.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>
    /// Undoes the sRGB curve, because the luminance weights apply to linear light.
    /// </summary>
    private static double Linear(float channel) => channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);

    /// <summary>
    /// Blends the stored channel values without linearising them: a top channel of 0 at alpha 0.75
    /// over 0.8 gives 0.2. The lower colour's alpha is ignored.
    /// </summary>
    private static Color Over(Color top, Color below) => new(
        top.R * top.A + below.R * (1f - top.A),
        top.G * top.A + below.G * (1f - top.A),
        top.B * top.A + below.B * (1f - top.A));
}
