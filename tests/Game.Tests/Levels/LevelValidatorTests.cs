/*
 * Checks that level files are either rejected with an exact position and reason or turned into the
 * expected cells. Most cases take a valid header and the Ring map and damage a single spot, so
 * that the reported fault can only come from there. Text faults go through LevelParser.Load.
 * Faults in the cell graph are made by hand after Parse and Derive and given straight to
 * LevelValidator, and an unknown theme only has to fail when the scene is started.
 */
using Cellblock.Game.Core;
using Cellblock.Game.Levels;
using Cellblock.Game.Tests.Support;

namespace Cellblock.Game.Tests.Levels;

public sealed class LevelValidatorTests
{
    /// <summary>
    /// Cells stand on odd text columns and rows, with the links between them. The bottom line is z
    /// = 0 and the left edge x = 0, so E is cell (2, 0), the junction above it (2, 1) and the top
    /// left corner (0, 7). Many cases below search for exact pieces of this text, so a change to
    /// its shape can leave their Replace calls without a match.
    /// </summary>
    private const string Ring = """
        o-o-o-o-o
        |       |
        o       o
        |       |
        o       o
        |       |
        o       o
        |       |
        o       o
        |       |
        o       o
        |       |
        o-o-o-o-o
            |
            E
        """;

    /// <summary>
    /// Rows and columns count from 1. The plain header ends with "Grid:" on row 12, so Ring's first
    /// line is row 13 and its E is row 27, column 5; an extra header line takes row 12 and moves
    /// the map down by one. Value faults point at the value, so "LockCell: 7 7" gives column 11. A
    /// missing key is reported at the "Grid:" line, which is row 11 once the Door line is gone.
    /// Door values such as 0, 1 and "Basic,DarkMaze" are listed because .NET's own enum parsing
    /// accepts such forms.
    /// </summary>
    public static TheoryData<string, int, int, string> BrokenFiles => new()
    {
        // file text, row, column, part of the reason
        { "Name: x\n", 1, 1, "no \"Grid:\" line" },
        { TestLevels.Header("2 1", extra: "Colour: red") + Ring, 12, 1, "unknown header key \"Colour\"" },
        { TestLevels.Header("2 1", extra: "EnemyAmount: 3") + Ring, 12, 1, "appears twice" },
        { TestLevels.Header("2 1").Replace("Door: Basic\n", "", StringComparison.Ordinal) + Ring, 11, 1, "\"Door\" is missing" },
        { TestLevels.Header("2 1").Replace("EnemyAmount: 0", "EnemyAmount: two", StringComparison.Ordinal) + Ring, 2, 14, "whole number" },
        { TestLevels.Header("2 1").Replace("Door: Basic", "Door: Wooden", StringComparison.Ordinal) + Ring, 5, 7, "Basic or DarkMaze" },
        { TestLevels.Header("2 1").Replace("RangeStunBuffs: 0 1", "RangeStunBuffs: 3 1", StringComparison.Ordinal) + Ring, 3, 17, "min <= max" },
        { TestLevels.Header("2 1") + Ring.Replace("o-o-o-o-o\n|       |\no       o", "o-o-o-o-o\n|       |\no   x   o", StringComparison.Ordinal), 15, 5, "unknown character 'x'" },
        { TestLevels.Header("2 1") + Ring.Replace("o       o\n|       |\no-o", "o      o \n|       |\no-o", StringComparison.Ordinal), 23, 8, "even column" },
        { TestLevels.Header("2 1") + Ring.Replace("o-o-o-o-o\n    |\n    E", "o-o-o-o-o-\n    |\n    E", StringComparison.Ordinal), 25, 10, "does not join two cells" },
        { TestLevels.Header("2 1") + Ring.Replace("E", "o", StringComparison.Ordinal), 13, 1, "no exit 'E'" },
        { TestLevels.Header("2 1") + Ring.Replace("o-o-o-o-o\n|", "E-o-o-o-o\n|", StringComparison.Ordinal), 27, 5, "a second exit" },
        { TestLevels.Header("2 1") + Ring.Replace("    |\n    E", "    |\n    E-o", StringComparison.Ordinal), 27, 5, "dead end with one neighbour" },
        { TestLevels.Header("7 7") + Ring, 6, 11, "LockCell 7 7 is not a cell" },
        { TestLevels.Header("0 1") + Ring, 6, 11, "must end the exit corridor" },
        { TestLevels.Header("2 1") + Ring.Replace("o-o-o-o-o\n    |", "o-o-o-o-o   o\n    |", StringComparison.Ordinal), 25, 13, "cannot be reached from the exit" },
        { TestLevels.Header("2 1") + Ring.Replace("o-o-o-o-o\n    |", "o-o o-o-o\n    |", StringComparison.Ordinal), 25, 5, "finds no way on outside the exit corridor" },
        { TestLevels.Header("1 1") + "o-o-o\n|   |\no-o-o\n  |\n  E", 17, 3, "no cell can take the prisoner's spawn" },
        { TestLevels.Header("2 1").Replace("Door: Basic", "Door: 0", StringComparison.Ordinal) + Ring, 5, 7, "Basic or DarkMaze" },
        { TestLevels.Header("2 1").Replace("Door: Basic", "Door: 1", StringComparison.Ordinal) + Ring, 5, 7, "Basic or DarkMaze" },
        { TestLevels.Header("2 1").Replace("Door: Basic", "Door: Basic,DarkMaze", StringComparison.Ordinal) + Ring, 5, 7, "Basic or DarkMaze" },
        { TestLevels.Header("2 1") + Ring + "\nEnemyAmount: 3", 28, 1, "a header line after \"Grid:\"" },
        { TestLevels.Header("2 1") + Ring + "\n  Name: late", 28, 3, "a header line after \"Grid:\"" },
        { TestLevels.Header("2 1", enemies: 1_000_000) + Ring, 2, 14, "from 0 to 50" },
        { TestLevels.Header("2 1", extra: "EnemyNumberAtHelicopterInEnd: 51") + Ring, 12, 31, "from 0 to 50" },
        { TestLevels.Header("2 1", stun: "0 101") + Ring, 3, 17, "<= 100" },
        { TestLevels.Header("2 1").Replace("Helicopter: 0 0 10", "Helicopter: 0 1e309 10", StringComparison.Ordinal) + Ring, 7, 13, "from -1000 to 1000" },
        { TestLevels.Header("2 1").Replace("CamPos: 7 8 -3", "CamPos: 7 NaN -3", StringComparison.Ordinal) + Ring, 11, 9, "from -1000 to 1000" },
        { TestLevels.Header("2 1").Replace("JumpPos: 0 1.2 10", "JumpPos: 0 1.2 1001", StringComparison.Ordinal) + Ring, 9, 10, "from -1000 to 1000" },
        { TestLevels.Header("0 1") + WideGrid(LevelParser.MaxGridCells + 1), 13, 256, "larger than 128 x 128 cells" },
        { TestLevels.Header("0 1") + TallGrid(LevelParser.MaxGridCells + 1), 268, 1, "larger than 128 x 128 cells" },
    };

    // A single row of cells (the exit below its first) and a single column: only their size is at fault.
    private static string WideGrid(int cells) => string.Join("-", Enumerable.Repeat("o", cells)) + "\n|\nE";

    /// <summary>
    /// At a limit of 128, the allowed cells and their links fill 255 characters or lines. The first
    /// one too many is therefore column 256 in the wide grid, and row 13 + 255 = 268 in the tall
    /// one.
    /// </summary>
    private static string TallGrid(int cells) => string.Join("\n|\n", Enumerable.Repeat("o", cells)) + "\n|\nE";

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_file_is_rejected_with_row_column_and_reason(string text, int row, int column, string reason)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Load("broken.txt", text));

        Assert.Equal("broken.txt", e.File);
        Assert.Contains(reason, e.Reason, StringComparison.Ordinal);
        // Comparing the pair as one value shows both numbers when either is wrong.
        Assert.Equal((row, column), (e.Row, e.Column));
        Assert.StartsWith($"broken.txt({row},{column}): ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Valid_ring_derives_kinds_corridor_and_neighbour_order()
    {
        var level = LevelParser.Load("ring.txt", TestLevels.Header("2 1") + Ring);
        var byIndex = level.Cells.ToDictionary(c => c.Index);
        var junction = byIndex[new Cell.Coords(2, 1)];

        Assert.Equal(CellKind.Exit, byIndex[new Cell.Coords(2, 0)].Kind);
        // (2, 1) has three neighbours and (0, 7) is a corner, and both become waypoints. (0, 3)
        // lies on a straight stretch and stays plain.
        Assert.Equal(CellKind.Waypoint, junction.Kind);
        Assert.Equal(CellKind.Waypoint, byIndex[new Cell.Coords(0, 7)].Kind);
        Assert.Equal(CellKind.Plain, byIndex[new Cell.Coords(0, 3)].Kind);
        // The corridor holds only the exit cell here; the lock cell (2, 1) at its inner end is not
        // part of it.
        Assert.Equal([new Cell.Coords(2, 0)], level.Cells.Where(c => c.InHelicopterCorridor).Select(c => c.Index));
        // +z, +x, −z, −x
        Assert.Equal([new Cell.Coords(3, 1), new Cell.Coords(2, 0), new Cell.Coords(1, 1)], junction.Neighbours.Select(n => level.Cells[n].Index));
        // World positions are the cell index times 5, so (2, 1) lies at x = 10, z = 5.
        Assert.Equal(new Vector3(10f, 0f, 5f), junction.Position);
    }

    public static TheoryData<string, string> BrokenLayouts => new()
    {
        { "far", "is not one cell" },
        { "duplicate", "is already taken" },
        { "one-way", "does not list this cell" },
    };

    [Theory]
    [MemberData(nameof(BrokenLayouts))]
    public void Structural_faults_in_a_layout_are_rejected(string fault, string reason)
    {
        // Parse and Derive give a sound layout, built anew for each case because the faults below
        // change its neighbour lists in place.
        var level = LevelDeriver.Derive(LevelParser.Parse("ring.txt", TestLevels.Header("2 1") + Ring));
        var cells = level.Cells.ToList();
        // The two cells are opposite corners of the ring, 4 cells apart in x and 6 in z, so a link
        // between them cannot pass as a step to an adjacent cell.
        var a = cells.FindIndex(c => c.Index == new Cell.Coords(0, 1));
        var b = cells.FindIndex(c => c.Index == new Cell.Coords(4, 7));
        switch (fault)
        {
            case "far":
                // The link is added in both directions, so that its length is the only fault and
                // the one-way rule has nothing to report.
                cells[a].Neighbours.Add(b);
                cells[b].Neighbours.Add(a);
                break;
            case "duplicate":
                cells[b] = cells[b] with { Index = cells[a].Index };
                break;
            default:
                // Only this side of the link is removed: (0, 1) forgets its first neighbour, (0,
                // 2), which still lists (0, 1).
                cells[a].Neighbours.Remove(cells[a].Neighbours[0]);
                break;
        }

        var e = Assert.Throws<LevelFormatException>(() => LevelValidator.Validate(level with { Cells = cells }));

        Assert.Contains(reason, e.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Unknown_default_theme_is_rejected_at_scene_build()
    {
        // The new line goes in just before "Grid:" and so takes over row 12, the row the error has
        // to name.
        var text = TestLevels.Runway().Replace("Grid:", "DefaultTheme: Neon\nGrid:", StringComparison.Ordinal);

        var e = Assert.Throws<LevelFormatException>(() => GameFixture.Start(text));

        Assert.Contains("DefaultTheme \"Neon\"", e.Reason, StringComparison.Ordinal);
        Assert.Equal(12, e.Row);
    }
}
