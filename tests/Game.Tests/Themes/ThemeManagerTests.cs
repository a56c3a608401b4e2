/*
 * Exercises ThemeManager on a running headless scene: which theme an index selects, which
 * materials in the level are swapped, and what else changes with a theme. Most tests call Scene,
 * which starts a game, gives the manager three small themes and adds renderers with known
 * materials; they then call SetTheme and compare the result with the theme's own values.
 * AssertLook covers everything but the maze materials, so it serves both when those are swapped
 * and when they stay. The console test uses the shipped themes instead.
 */
using Cellblock.Engine.Rendering;
using Cellblock.Game.Hud;
using Cellblock.Game.Tests.Support;
using Cellblock.Game.Themes;
using RenderCamera = Cellblock.Engine.Rendering.Camera;

namespace Cellblock.Game.Tests.Themes;

public sealed class ThemeManagerTests
{
    /// <summary>
    /// Looked up on each use because every test starts its own scene; a stored reference could
    /// belong to an earlier one.
    /// </summary>
    private static ThemeManager Manager => ThemeManager.Instance;

    /// <summary>
    /// Scene supplies three themes, so 4 gives 1. For -1 the result must be 2, whereas C#'s %
    /// operator alone would give -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(-1, 2)]
    public void Theme_index_is_reduced_modulo_the_theme_count(int index, int applied)
    {
        var scene = Scene();

        Manager.SetTheme(index, scene.Game.Level);

        Assert.Equal(applied, Manager.CurrentIndex);
        Assert.Same(scene.Themes[applied], Manager.Applied);
        Assert.Equal(scene.Themes[applied].Skybox!.Top, scene.Game.World.Sky.Top);
    }

    [Fact]
    public void A_level_with_its_own_theme_gets_it_whatever_the_index()
    {
        var scene = Scene();
        var own = MakeTheme("Own", dark: true);
        scene.Game.Level.DefaultTheme = own;

        // The index is still reduced and recorded, 4 to 1, although the level's own theme is the
        // one applied.
        Manager.SetTheme(4, scene.Game.Level);

        Assert.Same(own, Manager.Applied);
        Assert.Equal(1, Manager.CurrentIndex);
        // Slot 1 is where Scene puts the copy of the reference wall material.
        Assert.Equal(own.Wallbot, scene.Wall.Materials[1]);
    }

    [Fact]
    public void Applying_swaps_only_the_reference_materials_and_sets_everything_else()
    {
        var scene = Scene();
        var theme = scene.Themes[1];

        Manager.SetTheme(theme, scene.Game.Level);

        // The slots keep their order, and the material whose name is not a reference name stays in
        // place.
        Assert.Equal([theme.PropsLight!, theme.Wallbot!, scene.Other], scene.Wall.Materials);
        Assert.Equal(theme.PropsMedium, scene.Floor.Material);
        AssertLook(scene, theme);
    }

    [Fact]
    public void KeepMaterials_leaves_every_renderer_alone_but_applies_the_rest()
    {
        var scene = Scene();
        var theme = MakeTheme("Keeper", dark: true, keepMaterials: true);
        // Copied to a new array, so the comparison is with the contents before the theme was set,
        // even if the renderer's array were changed in place.
        var before = scene.Wall.Materials.ToArray();

        Manager.SetTheme(theme, scene.Game.Level);

        Assert.Equal(before, scene.Wall.Materials);
        // The floor still has the reference name, not Keeper/PropsMedium.
        Assert.Equal("PropsMedium", scene.Floor.Material.Name);
        AssertLook(scene, theme);
    }

    [Fact]
    public void Two_themes_in_a_row_leave_exactly_one_decor()
    {
        var scene = Scene();

        Manager.SetTheme(scene.Themes[0], scene.Game.Level);
        Manager.SetTheme(scene.Themes[2], scene.Game.Level);
        // A frame runs before the count, so the first decor need not vanish within SetTheme
        // itself.
        scene.Game.Host.RunFrames(1);

        var decors = scene.Game.World.RootObjects.Where(o => o.Name.EndsWith(" decor", StringComparison.Ordinal)).ToList();
        Assert.Single(decors);
        Assert.Equal("C decor", decors[0].Name);
        // The decor stands at the root of the world, not beneath the level.
        Assert.Null(decors[0].Transform.Parent);
        Assert.Same(decors[0], Manager.Decor);
    }

    [Fact]
    public void A_level_carrying_another_theme_keeps_its_materials_and_takes_the_rest()
    {
        var scene = Scene();
        Manager.SetTheme(scene.Themes[0], scene.Game.Level);

        // The first call left materials named A/..., which no longer match the reference names, so
        // this one finds nothing to swap.
        Manager.SetTheme(scene.Themes[2], scene.Game.Level);

        Assert.Equal([scene.Themes[0].PropsLight!, scene.Themes[0].Wallbot!, scene.Other], scene.Wall.Materials);
        AssertLook(scene, scene.Themes[2]);
    }

    [Fact]
    public void Console_SetTheme_on_the_shipped_themes_changes_all_but_the_maze_materials()
    {
        var game = GameFixture.Start(TestLevels.Runway());
        // The fixture starts with theme index 0, so the level already carries this theme's
        // materials.
        var stored = Manager.Themes[0];
        // The other theme must differ in KeepBasicUI, or the dark interface check below could pass
        // without anything having changed.
        var other = Manager.Themes.First(t => t.KeepBasicUI != stored.KeepBasicUI && !t.KeepMaterials);
        var otherIndex = Array.IndexOf(Manager.Themes, other);
        // Establishes the starting point: without the stored theme on the walls, the later checks
        // that its materials stay would mean nothing.
        Assert.Contains(MaterialNames(game), n => n == stored.Wallbot!.Name);

        var reply = game.World.Console.Execute($"SetTheme {otherIndex}");
        game.Host.RunFrames(1);

        var names = MaterialNames(game);
        Assert.Contains(stored.Wallbot!.Name, names);
        Assert.Contains(stored.PropsMedium!.Name, names);
        Assert.DoesNotContain(other.Wallbot!.Name, names);
        // The reference wall material was already replaced when the level loaded, so its plain
        // name must not turn up.
        Assert.DoesNotContain("Wallbot", names);
        Assert.Same(other, Manager.Applied);
        Assert.Equal(other.RearViewMirrorOutline, UIController.Instance.RVMOutline.Color);
        Assert.Equal(!other.KeepBasicUI, UIController.Instance.IsDarkTheme);
        Assert.Equal(other.Skybox!.Horizon, game.World.Sky.Horizon);
        Assert.Equal(other.CameraFlag, CameraRigCamera().GameObject.GetComponent<RenderCamera>()!.ClearMode);
        Assert.Single(game.World.RootObjects, o => o.Name == $"{other.Name} decor");
        Assert.DoesNotContain(game.World.RootObjects, o => o.Name == $"{stored.Name} decor");
        // The stored index is untouched: the next load returns to the stored theme.
        Assert.Equal(0, game.Controller.CurrentThemeIndex);
        Assert.NotNull(reply);
    }

    /// <summary>
    /// Compares by name, because a level may hold copies of a material; the set folds repeats
    /// together.
    /// </summary>
    private static HashSet<string> MaterialNames(GameFixture game) =>
        game.Level.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.Materials).Select(m => m.Name).ToHashSet();

    private static Transform CameraRigCamera() => Cellblock.Game.View.CameraRig.Instance.Camera;

    private static void AssertLook(TestScene scene, Theme theme)
    {
        var ui = UIController.Instance;
        Assert.Equal(theme.RearViewMirrorOutline, ui.RVMOutline.Color);
        Assert.Equal(!theme.KeepBasicUI, ui.IsDarkTheme);
        // The objects listed in ThemeDark are active exactly when the theme does not keep the
        // basic interface.
        Assert.All(ui.ThemeDark, o => Assert.Equal(!theme.KeepBasicUI, o.ActiveSelf));
        Assert.Equal(theme.Skybox!.Top, scene.Game.World.Sky.Top);
        Assert.Equal(theme.Skybox.Bottom, scene.Game.World.Sky.Bottom);
        Assert.Equal(theme.CameraFlag, scene.Camera.ClearMode);
        Assert.Equal(theme.CameraBackground, scene.Camera.BackgroundColor);
        // With no decor the left side is null, so the test fails as a mismatch instead of
        // throwing.
        Assert.Equal($"{theme.Name} decor", Manager.Decor?.Name);
    }

    /// <summary>A shipped scene whose manager holds three small themes, with renderers carrying the reference materials.</summary>
    private static TestScene Scene()
    {
        var game = GameFixture.Start(TestLevels.Runway());
        var world = game.World;
        var reference = new Theme
        {
            Name = "Reference",
            PropsLight = new Material("PropsLight", Color.White),
            PropsMedium = new Material("PropsMedium", Color.Gray),
            Wallbot = new Material("Wallbot", Color.Black),
        };
        Theme[] themes = [MakeTheme("A", dark: false), MakeTheme("B", dark: true), MakeTheme("C", dark: false, solid: true)];
        // Replaced only after the game has started, when a shipped theme is already on the level.
        // The renderers added below come later and so still carry the reference names.
        Manager.ReferenceTheme = reference;
        Manager.Themes = themes;

        var camera = CameraRigCamera().GameObject.GetComponent<RenderCamera>()!;
        // Copies, as a level template would hold: the swap goes by the reference materials' names.
        var other = new Material("Rope", Color.Red);
        // Both renderers are placed beneath the level, since the level handed to SetTheme is what
        // gets its materials swapped.
        var wall = world.Create("Wall", game.Level.Transform).AddComponent<MeshRenderer>();
        wall.Materials = [reference.PropsLight.Clone(), reference.Wallbot.Clone(), other];
        var floor = world.Create("Floor", game.Level.Transform).AddComponent<MeshRenderer>();
        floor.Material = reference.PropsMedium.Clone();
        return new TestScene(game, themes, wall, floor, other, camera);
    }

    /// <summary>
    /// Builds a theme whose material names start with its own name, so they never equal a reference
    /// name, and whose decor is a single empty object.
    /// </summary>
    private static Theme MakeTheme(string name, bool dark, bool keepMaterials = false, bool solid = false)
    {
        // The low byte of the name's hash, 0 to 255, becomes a tint from 0 to 1. .NET string
        // hashes change from one process to the next, so tests must compare with the theme's own
        // colours and not with fixed numbers.
        var tint = (name.GetHashCode(StringComparison.Ordinal) & 0xff) / 255f;
        return new Theme
        {
            Name = name,
            KeepMaterials = keepMaterials,
            KeepBasicUI = !dark,
            PropsLight = new Material($"{name}/PropsLight", new Color(tint, 0.9f, 0.9f)),
            PropsMedium = new Material($"{name}/PropsMedium", new Color(tint, 0.5f, 0.5f)),
            Wallbot = new Material($"{name}/Wallbot", new Color(tint, 0.2f, 0.2f)),
            RearViewMirrorOutline = new Color(tint, 0.3f, 0.7f),
            Skybox = new SkySettings { Top = new Color(tint, 0.1f, 0.2f), Horizon = new Color(0.2f, tint, 0.4f), Bottom = new Color(0.1f, 0.1f, tint) },
            CameraFlag = solid ? CameraClearMode.SolidColor : CameraClearMode.Skybox,
            CameraBackground = new Color(0.05f, 0.05f, tint),
            DecorPrefab = new Template($"{name} decor", w => w.Create($"{name} decor")),
        };
    }

    /// <summary>
    /// Wall holds the light and wall reference copies and then Other, in that order; Floor holds
    /// only the medium one.
    /// </summary>
    private sealed record TestScene(GameFixture Game, Theme[] Themes, MeshRenderer Wall, MeshRenderer Floor, Material Other, RenderCamera Camera);
}
