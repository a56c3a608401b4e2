namespace Cellblock.Game.Tests.Support;

/// <summary>
/// Line levels for the pick-up and ending tests: one column of cells at x = 1 from the exit at (1, 0) up to
/// (1, length − 1), the lock at (1, 2) with a one-cell side stub at (0, 2) so guards can turn there. The layout
/// is a tree, so the lightning wave's depth of a cell is its distance along the grid.
/// </summary>
internal static class LineLevels
{
    public static string Line(int length, int enemies = 0, int atHelicopter = 2)
    {
        var rows = new List<string>();
        for (var z = length - 1; z >= 1; z--)
        {
            rows.Add(z == 2 ? "o-o" : "  o");
            rows.Add("  |");
        }

        rows.Add("  E");
        return TestLevels.Header("1 2", enemies, "0 1", "0 1", $"EnemyNumberAtHelicopterInEnd: {atHelicopter}") + string.Join('\n', rows) + "\n";
    }
}
