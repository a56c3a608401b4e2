namespace Cellblock.Game.Tests.Support;

/// <summary>Small level files for tests, written in the shipped format.</summary>
internal static class TestLevels
{
    /// <summary>A header with every required key; <paramref name="extra"/> lines are added before "Grid:".</summary>
    public static string Header(string lockCell, int enemies = 0, string stun = "0 1", string shield = "0 1", params string[] extra) =>
        string.Join('\n', [
            "Name: Test",
            $"EnemyAmount: {enemies}",
            $"RangeStunBuffs: {stun}",
            $"RangeShieldBuffs: {shield}",
            "Door: Basic",
            $"LockCell: {lockCell}",
            "Helicopter: 0 0 10",
            "EndRunPos: 0 0 5",
            "JumpPos: 0 1.2 10",
            "EnemyEndPos: -3 0 6",
            "CamPos: 7 8 -3",
            .. extra,
            "Grid:",
        ]) + "\n";

    /// <summary>Two long columns joined at top and bottom; the exit hangs below the bottom middle.</summary>
    public const string RunwayGrid = """
        o-o-o
        |   |
        o   o
        |   |
        o   o
        |   |
        o   o
        |   |
        o   o
        |   |
        o   o
        |   |
        o-o-o
          |
          o
          |
          E
        """;

    /// <summary>A ring with a dead-end branch to the right off the left column at z = 5.</summary>
    public const string TeeGrid = """
        o-o-o-o-o
        |       |
        o       o
        |       |
        o       o
        |       |
        o-o-o   o
        |       |
        o       o
        |       |
        o       o
        |       |
        o-o-o-o-o
            |
            o
            |
            E
        """;

    /// <summary>40 cells, the exit corridor of three (two hall cells and the exit) below the lock at (4, 3).</summary>
    public const string FortyGrid = """
        o-o-o-o-o-o-o-o-o
        |       |       |
        o       o-o-o   o
        |       |   |   |
        o-o-o-o-o   o-o-o
        |   |       |   |
        o   o-o     o-o-o
        |   |           |
        o-o-o-o-o-o-o-o-o
                |
                o
                |
                o
                |
                E
        """;

    public static string Runway(int enemies = 0) => Header("1 2", enemies) + RunwayGrid;

    public static string Tee() => Header("2 2") + TeeGrid;

    public static string Forty(string stun = "0 1", string shield = "0 1", int enemies = 0) => Header("4 3", enemies, stun, shield) + FortyGrid;
}
