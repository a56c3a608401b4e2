using Cellblock.Engine.Content;
using Cellblock.Engine.Input;
using Cellblock.Game.Core;
using Cellblock.Game.Hud;
using Cellblock.Game.Levels;
using Cellblock.Game.Player;
using Cellblock.Game.Scene;
using Cellblock.Game.View;
using Cellblock.Testing;

namespace Cellblock.Game.Tests.Support;

/// <summary>A headless game scene built from the shipped scene.json and the given level files, first level loaded.</summary>
internal sealed class GameFixture
{
    private GameFixture(TestHost host, GameController controller)
    {
        Host = host;
        Controller = controller;
    }

    public TestHost Host { get; }

    public World World => Host.World;

    public GameController Controller { get; }

    public PlayerController Player => Controller.Player;

    public Level Level => Controller.CurrentLevel!;

    public static CameraRig Rig => CameraRig.Instance;

    public static UIController Ui => UIController.Instance;

    public static SceneSettings ShippedSettings() => SceneSettings.Load(ContentStore.Default);

    public static GameFixture Start(params string[] levelTexts) => Start(ShippedSettings(), levelTexts);

    public static GameFixture Start(SceneSettings settings, params string[] levelTexts)
    {
        var levels = levelTexts.Select((t, i) => LevelParser.Load($"test{i}.txt", t)).ToList();
        var host = new TestHost();
        var controller = SceneBuilder.Build(host.World, settings, levels);
        host.RunFrames(1);
        return new GameFixture(host, controller);
    }

    public Cell CellAt(int x, int z) => Level.GetCellAtIndex(x, z) ?? throw new ArgumentException($"No cell {x}_{z}.");

    /// <summary>Places the prisoner on a chosen cell and begins the level, skipping the title countdown.</summary>
    public void BeginAt(int x, int z)
    {
        Player.Init(Level, CellAt(x, z));
        // As the title tap does, so that later clicks are swipes rather than another start.
        Ui.SetScreen(UIController.ScreenType.Game);
        Controller.BeginCurrentLevel();
    }

    /// <summary>Presses the pointer at <paramref name="from"/>, moves it to <paramref name="to"/> and holds it there.</summary>
    public void Drag(Vector2 from, Vector2 to, int heldFrames = 2, bool release = true)
    {
        World.Input.SetPointer(true, from);
        Host.RunFrames(1);
        World.Input.SetPointer(true, to);
        Host.RunFrames(heldFrames);
        if (release)
        {
            World.Input.SetPointer(false, to);
            Host.RunFrames(1);
        }
    }

    /// <summary>A drag of <paramref name="inches"/> in the direction (dx, dy) from the screen's centre.</summary>
    public void Swipe(float dx, float dy, float inches = 1f, int heldFrames = 2)
    {
        var centre = new Vector2(540f, 960f);
        Drag(centre, centre + Vector2.Normalize(new Vector2(dx, dy)) * inches * World.Input.Dpi, heldFrames);
    }

    public void Press(Key key, int heldFrames = 1)
    {
        World.Input.SetKey(key, true);
        Host.RunFrames(heldFrames);
        World.Input.SetKey(key, false);
        Host.RunFrames(1);
    }
}
