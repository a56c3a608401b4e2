using Cellblock.Game.Enemies;
using Cellblock.Game.Player;
using Cellblock.Game.Tests.Support;

namespace Cellblock.Game.Tests.Enemies;

/// <summary>
/// The guard tests' level and helpers. The lattice (x to the right, z up, 5 units per index):
/// rows z = 2, 4, 6 are full from x = 0 to 6, row 4 runs on to a dead end at x = 9; columns x = 0, 3, 6 join the
/// rows; the exit corridor (3, 1) and exit (3, 0) hang below the bottom junction (3, 2).
/// </summary>
internal static class GuardScene
{
    public const string LatticeGrid = """
        o-o-o-o-o-o-o
        |     |     |
        o     o     o
        |     |     |
        o-o-o-o-o-o-o-o-o-o
        |     |     |
        o     o     o
        |     |     |
        o-o-o-o-o-o-o
              |
              o
              |
              E
        """;

    public static string Lattice(int groups = 1) => TestLevels.Header("3 2", groups) + LatticeGrid;

    /// <summary>The lattice with <paramref name="groups"/> guard groups; the level is loaded but not begun.</summary>
    public static GameFixture Start(int groups = 1, int lives = 3)
    {
        var settings = GameFixture.ShippedSettings();
        settings = settings with { GameController = settings.GameController with { Lives = lives } };
        return GameFixture.Start(settings, Lattice(groups));
    }

    /// <summary>The lattice begun with the prisoner on (1, 4) and run for <paramref name="frames"/> frames, the guards' usual start.</summary>
    public static GameFixture Running(int frames = 10, int groups = 1, int lives = 3)
    {
        var game = Start(groups, lives);
        game.BeginAt(1, 4);
        game.Host.RunFrames(frames);
        return game;
    }

    public static EnemyController Group(this GameFixture game, int i = 0) => game.Level.Enemies[i];

    /// <summary>Holds the group right behind the prisoner with his heading: close enough to catch him.</summary>
    public static void HoldBehind(this EnemyController group, PlayerController player, float distance = 0.9f) =>
        group.Hold(player.Transform.Position - player.VisualRoot.Forward * distance, player.VisualRoot.Rotation);

    /// <summary>Puts the prisoner on (x, z) facing <paramref name="facing"/> without starting him.</summary>
    public static void PlacePlayer(this GameFixture game, int x, int z, Vector3 facing)
    {
        game.Player.Init(game.Level, game.CellAt(x, z));
        Assert.Same(game.CellAt(x, z), game.Player.CurrentCell);
        game.Player.VisualRoot.Rotation = MathX.LookRotation(facing, Vector3.UnitY);
    }

    /// <summary>Stops the group's walk and holds its leader and bodies at <paramref name="position"/> with <paramref name="heading"/>, able to catch.</summary>
    public static void Hold(this EnemyController group, Vector3 position, Quaternion heading)
    {
        group.Stop();
        group.Body.Position = position;
        group.Heading.Rotation = heading;
        foreach (var body in group.Enemies)
        {
            body.Rigid!.Position = body.Target.target!.Position;
        }

        group.CanCatchPlayer = true;
    }

    public static Quaternion HeadingOf(Vector3 forward) => MathX.LookRotation(forward, Vector3.UnitY);

    public static Quaternion Turned(Quaternion heading, float degrees) => MathX.Euler(0f, degrees, 0f) * heading;

    public static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
