/*
 * Checks the shipped themes and the loader that reads them. One group loads the cycle named in the
 * scene settings and looks at its materials, its decor and the backdrop, building the decor in a
 * headless host. The other passes small JSON texts to ThemeLibrary.Parse, or names to
 * ThemeLibrary.Load, and expects an exception that tells what is wrong. Theme and level content
 * comes from ContentStore.Default, so editing a shipped theme or level can fail a test here.
 */
using Cellblock.Engine.Content;
using Cellblock.Engine.Rendering;
using Cellblock.Game.Core;
using Cellblock.Game.Levels;
using Cellblock.Game.Scene;
using Cellblock.Game.Themes;
using Cellblock.Testing;

namespace Cellblock.Game.Tests.Themes;

public sealed class ThemeLibraryTests
{
    private static readonly SceneSettings Settings = SceneSettings.Load(ContentStore.Default);

    /// <summary>
    /// Loads the themes in the order of the settings' cycle; a theme file that the settings do not
    /// name is not covered.
    /// </summary>
    private static Theme[] Shipped() => ThemeLibrary.Load(ContentStore.Default, Settings.Themes.Names);

    [Fact]
    public void Shipped_cycle_has_light_and_dark_themes_that_swap_all_three_materials()
    {
        var themes = Shipped();

        Assert.True(themes.Length >= 4, $"{themes.Length} themes");
        Assert.True(themes.Count(t => t.KeepBasicUI) >= 2);
        Assert.True(themes.Count(t => !t.KeepBasicUI) >= 2);
        // ThemeManager finds what to swap by these names, so a theme's own material bearing one of
        // them would pass for a material not yet swapped.
        string[] referenceNames = [MazeVisuals.PropsLight, MazeVisuals.PropsMedium, MazeVisuals.Wallbot];
        Assert.All(themes, t =>
        {
            Assert.False(t.KeepMaterials);
            Material[] own = [t.PropsLight!, t.PropsMedium!, t.Wallbot!];
            Assert.DoesNotContain(own, m => referenceNames.Contains(m.Name));
            Assert.NotNull(t.Skybox);
            Assert.NotNull(t.DecorPrefab);
        });
        // Two themes sharing a wall material name would make the distinct count fall short of the
        // theme count.
        Assert.Equal(themes.Length, themes.Select(t => t.Wallbot!.Name).Distinct().Count());
        Assert.Contains(themes, t => t.CameraFlag == CameraClearMode.SolidColor);
    }

    [Fact]
    public void Every_level_default_theme_is_a_shipped_theme()
    {
        var names = Settings.Themes.Names.ToHashSet();
        // Levels without a default theme are left out. The name must be in the settings' cycle,
        // not merely match a theme file.
        Assert.All(LevelCatalog.Load(ContentStore.Default).Where(l => l.DefaultTheme is not null), l => Assert.Contains(l.DefaultTheme!, names));
    }

    [Fact]
    public void Shipped_decor_stands_around_every_shipped_maze_and_never_in_it()
    {
        var levels = LevelCatalog.Load(ContentStore.Default);
        var cells = levels.SelectMany(l => l.Cells.Select(c => c.Position)).ToList();
        // Half the diagonal of a cell's square plus a margin of 1: for a side of 4 that would be 2
        // × 1.414 + 1, about 3.83.
        var reach = Level.CELL_SIZE / 2f * MathF.Sqrt(2f) + 1f;
        foreach (var theme in Shipped())
        {
            var host = new TestHost();
            var decor = host.World.Instantiate(theme.DecorPrefab!);
            var renderers = decor.GetComponentsInChildren<MeshRenderer>();
            // The lower bound catches a decor that came out nearly empty, the upper one a decor
            // with too many renderers.
            Assert.InRange(renderers.Count, 20, 400);
            // Planes are the ground, which does run beneath the cells; they are checked by height
            // after this loop.
            foreach (var r in renderers.Where(r => r.Shape != PrimitiveShape.Plane))
            {
                var p = r.Transform.Position;
                // Must come before the cell check: comparisons with NaN are false, so a piece at a
                // NaN position would seem to stand clear of every cell.
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z), $"{theme.Name}: {r.Name} at {p}");
                // Nothing of the decor may stand on a cell: each cell, widened to a disc around its square, must lie
                // outside the primitive's own (turned, scaled) unit footprint.
                var scale = r.Transform.LossyScale;
                // NaN marks that no cell was hit. The usual default, (0, 0, 0), could be mistaken
                // for a real cell position.
                var onCell = cells.FirstOrDefault(c =>
                {
                    // The cell is taken at the piece's own height, and a piece's turn is undone by
                    // moving the cell into its local space.
                    var local = r.Transform.InverseTransformPoint(new Vector3(c.X, p.Y, c.Z));
                    // A primitive spans -0.5 to 0.5 locally, and dividing by the scale turns the
                    // reach into local units. With scale 2 and reach 4 the limit is 0.5 + 2 = 2.5,
                    // which is 5 in the world: half the width plus the reach.
                    return MathF.Abs(local.X) < 0.5f + reach / scale.X && MathF.Abs(local.Z) < 0.5f + reach / scale.Z;
                }, new Vector3(float.NaN));
                Assert.True(float.IsNaN(onCell.X), $"{theme.Name}: {r.GameObject.Name} at {p} stands on the cell at {onCell}");
            }

            // The ground lies under the maze floor.
            Assert.All(renderers.Where(r => r.Shape == PrimitiveShape.Plane), g => Assert.True(g.Transform.Position.Y < 0f));
        }
    }

    [Fact]
    public void Far_backdrop_follows_the_camera_at_ground_level()
    {
        var host = new TestHost();
        var theme = Shipped().First();
        var decor = host.World.Instantiate(theme.DecorPrefab!);
        var camera = host.World.Create("Camera").AddComponent<Camera>();
        // The height of 3 is there to show that the backdrop takes X and Z from the camera but
        // stays at Y = 0.
        camera.Transform.Position = new Vector3(12f, 3f, -40f);

        host.RunFrames(1);

        var backdrop = decor.GetComponentInChildren<Skydome>();
        Assert.NotNull(backdrop);
        Assert.Equal(new Vector3(12f, 0f, -40f), backdrop.Transform.Position);
    }

    [Theory]
    [InlineData("{ \"PropsLight\": { \"Colour\": \"#ffffff\" } }", 1)]
    [InlineData("{ \"KeepBasicUI\": true,\n  \"RearViewMirrorOutline\": \"white\" }", 2)]
    [InlineData("{\n  \"Decor\": { \"Rings\": [ { \"Count\": 0 } ] }\n}", 2)]
    [InlineData("{\n  \"Decor\": { \"Pieces\": [ { \"Color\": \"#fff000\", \"Position\": [1, 2] } ] }\n}", 2)]
    [InlineData("{ \"CameraFlag\": \"Sky\" }", 1)]
    public void A_bad_theme_file_is_reported_with_its_name(string text, int? line)
    {
        var e = Assert.Throws<ContentFormatException>(() => ThemeLibrary.Parse("/content/themes/Bad.json", text, "Bad"));

        Assert.Equal("/content/themes/Bad.json", e.FilePath);
        Assert.Equal(line, e.LineNumber);
    }

    /// <summary>
    /// Expected numbers are written as the message prints them, so 50000000 appears as 5E+07. The
    /// last row matters because .NET's enum parsing accepts a comma-separated list, which must not
    /// get through as a camera flag.
    /// </summary>
    public static TheoryData<string, string> OutOfRange => new()
    {
        { """{ "Sky": { "Top": null, "Horizon": "#ffffff", "Bottom": "#ffffff", "Ambient": "#ffffff" } }""", "$.Sky.Top: a colour \"#rrggbb\" is required, not null" },
        { """{ "PropsLight": { "Color": "#ff" } }""", "\"#ff\" is not a colour" },
        { """{ "Decor": { "Rings": [ { "Count": 50000000 } ] } }""", "$.Decor.Rings[0].Count: 5E+07 is outside the valid range 1 to 1000" },
        { """{ "Decor": { "Pieces": [ { "Color": "#ffffff", "Scale": [1e38, 1, 1] } ] } }""", "1E+38 is outside the valid range 0.001 to 1000" },
        { """{ "Decor": { "Pieces": [ { "Color": "#ffffff", "Scale": [1, -5, 1] } ] } }""", "-5 is outside the valid range 0.001 to 1000" },
        { """{ "Decor": { "Pieces": [ { "Color": "#ffffff", "Scale": [1, 1, 0] } ] } }""", "0 is outside the valid range 0.001 to 1000" },
        { """{ "Decor": { "Ground": { "Color": "#ffffff", "Size": [1e309, 1] } } }""", "the number is not finite" },
        { """{ "CameraFlag": 1 }""", "is not one of Skybox, SolidColor" },
        { """{ "CameraFlag": "Skybox, SolidColor" }""", "is not one of Skybox, SolidColor" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Absurd_numbers_and_missing_colours_are_refused_with_line_and_key(string text, string reason)
    {
        var e = Assert.Throws<ContentFormatException>(() => ThemeLibrary.Parse("/content/themes/Bad.json", text, "Bad"));

        // Each text in the table is a single line.
        Assert.Equal(1, e.LineNumber);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// A count of 1000 is within the range allowed for one ring, so only the total, 1000 × 21 =
    /// 21000, can cause the refusal.
    /// </summary>
    [Fact]
    public void A_decor_of_too_many_primitives_is_refused_before_it_is_laid_out()
    {
        var piece = """{ "Color": "#ffffff" }""";
        // With two dollar signs only doubled braces interpolate, which leaves the single JSON
        // braces as text.
        var text = $$"""{ "Decor": { "Rings": [ { "Count": 1000, "Pieces": [ {{string.Join(", ", Enumerable.Repeat(piece, 21))}} ] } ] } }""";

        var e = Assert.Throws<ContentFormatException>(() => ThemeLibrary.Parse("/content/themes/Bad.json", text, "Bad"));

        Assert.Contains("21000 primitives; at most 20000", e.Message);
    }

    [Fact]
    public void Theme_names_cannot_leave_the_themes_folder()
    {
        // A name holding a path is rejected as an argument, while a well-formed unknown name gets
        // as far as the file lookup and fails there.
        Assert.Throws<ArgumentException>(() => ThemeLibrary.Load(ContentStore.Default, "../settings/x"));
        Assert.Throws<FileNotFoundException>(() => ThemeLibrary.Load(ContentStore.Default, "NoSuchTheme"));
    }
}
