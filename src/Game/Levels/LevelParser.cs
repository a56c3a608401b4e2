/*
 * Turns the text of a level file into a checked level. Load runs three steps in a fixed order:
 * Parse reads header and layout, the deriver fills in kinds and the exit corridor, and the
 * validator checks the result. Parse collects header values as raw strings with their row and
 * column, reads the grid, and only then converts the values, so that each message can point at the
 * text at fault. The grid takes two passes: cells are placed first, then linked through a map from
 * character position to list index.
 */
using System.Globalization;
using Cellblock.Game.Core;
using Cellblock.Game.Ending;

namespace Cellblock.Game.Levels;

/// <summary>
/// Reads a level file (format in content/README.md, section "levels/"): header lines "Key: value", then a line
/// "Grid:" and the layout. Cells sit on even columns and on every second line counted from the grid's last line;
/// '-' and '|' between two cells link them. Throws <see cref="LevelFormatException"/> on the first fault.
/// </summary>
public static class LevelParser
{
    public const char CellChar = 'o';
    public const char ExitChar = 'E';
    public const char HorizontalLink = '-';
    public const char VerticalLink = '|';
    public const string GridMarker = "Grid:";

    /// <summary>Cells a grid may hold along x and along z; larger layouts are refused before anything is built.</summary>
    public const int MaxGridCells = 128;

    /// <summary>Guard groups a level may create (and send to the helicopter).</summary>
    public const int MaxEnemies = 50;

    /// <summary>The most pick-ups of one kind a range may ask for.</summary>
    public const int MaxBuffs = 100;

    /// <summary>How far (units) the escape's points may lie from the exit along each axis.</summary>
    public const float MaxPointDistance = 1000f;

    private static readonly string[] RequiredKeys =
        ["RangeStunBuffs", "RangeShieldBuffs", "Door", "LockCell", "Helicopter", "EndRunPos", "JumpPos", "EnemyEndPos", "CamPos"];

    /// <summary>
    /// Must stay below RequiredKeys: static initializers run in textual order, and the spread would
    /// otherwise read a null array. Matching is case-sensitive, so "door" is unknown.
    /// </summary>
    private static readonly HashSet<string> KnownKeys =
        ["Name", "EnemyAmount", "EnemyNumberAtHelicopterInEnd", "DefaultTheme", .. RequiredKeys];

    /// <summary>Parses, derives the cells' kinds and the exit corridor, and validates. The result is safe to build.</summary>
    public static LevelDefinition Load(string fileName, string text)
    {
        // The validator's guard and spawn checks read the corridor flags and waypoint kinds, so
        // validation has to follow derivation.
        var level = Parse(fileName, text);
        level = LevelDeriver.Derive(level);
        LevelValidator.Validate(level);
        return level;
    }

    /// <summary>Reads header and grid; kinds other than the exit and the corridor are not derived yet.</summary>
    public static LevelDefinition Parse(string fileName, string text)
    {
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var header = new Dictionary<string, (string Value, int Row, int Column)>(StringComparer.Ordinal);
        var gridStart = -1;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            // Only the bare marker ends the header. A line such as "Grid: x" falls through to the
            // header reader and is refused as an unknown key.
            if (line == GridMarker)
            {
                gridStart = i + 1;
                break;
            }

            // The untrimmed line is passed on, since the columns in messages are counted from the
            // start of the file's line.
            ReadHeaderLine(fileName, lines[i], i + 1, header);
        }

        if (gridStart < 0)
        {
            var lastLine = Math.Max(1, Array.FindLastIndex(lines, l => l.Trim().Length > 0) + 1);
            throw new LevelFormatException(fileName, lastLine, 1, $"no \"{GridMarker}\" line: the layout is missing");
        }

        // A missing key has no position of its own, so the row reported is that of the grid
        // marker.
        foreach (var key in RequiredKeys)
        {
            if (!header.ContainsKey(key))
            {
                throw new LevelFormatException(fileName, gridStart, 1, $"header key \"{key}\" is missing");
            }
        }

        // The grid is read before any header value is converted, so a fault in the layout is
        // reported ahead of a malformed value.
        var (cells, exit) = ReadGrid(fileName, lines, gridStart);
        return new LevelDefinition
        {
            FileName = fileName,
            Name = header.TryGetValue("Name", out var name) ? name.Value : Path.GetFileNameWithoutExtension(fileName),
            EnemyAmount = header.TryGetValue("EnemyAmount", out var amount) ? ReadCount(fileName, amount, MaxEnemies) : 2,
            EnemyNumberAtHelicopterInEnd = header.TryGetValue("EnemyNumberAtHelicopterInEnd", out var atEnd) ? ReadCount(fileName, atEnd, MaxEnemies) : 2,
            RangeStunBuffs = ReadRange(fileName, header["RangeStunBuffs"]),
            RangeShieldBuffs = ReadRange(fileName, header["RangeShieldBuffs"]),
            DefaultTheme = header.TryGetValue("DefaultTheme", out var theme) ? theme.Value : null,
            Door = ReadDoor(fileName, header["Door"]),
            LockCell = ReadCoords(fileName, header["LockCell"]),
            Helicopter = ReadPoint(fileName, header["Helicopter"]),
            EndRunPos = ReadPoint(fileName, header["EndRunPos"]),
            JumpPos = ReadPoint(fileName, header["JumpPos"]),
            EnemyEndPos = ReadPoint(fileName, header["EnemyEndPos"]),
            CamPos = ReadPoint(fileName, header["CamPos"]),
            Cells = cells,
            ExitIndex = exit,
            HeaderPositions = header.ToDictionary(h => h.Key, h => (h.Value.Row, h.Value.Column)),
        };
    }

    private static void ReadHeaderLine(string file, string raw, int row, Dictionary<string, (string, int, int)> header)
    {
        // Only the first colon separates key and value, so a name may itself contain colons.
        var colon = raw.IndexOf(':', StringComparison.Ordinal);
        var keyColumn = raw.Length - raw.TrimStart().Length + 1;
        if (colon < 0)
        {
            throw new LevelFormatException(file, row, keyColumn, "expected \"Key: value\" or \"Grid:\"");
        }

        var key = raw[..colon].Trim();
        var value = raw[(colon + 1)..].Trim();
        if (!KnownKeys.Contains(key))
        {
            throw new LevelFormatException(file, row, keyColumn, $"unknown header key \"{key}\"");
        }

        // Finds the 1-based column where the value starts. In "Name: Maze" the colon is at index
        // 4, the scan stops at index 6, and column 7 is stored. For an empty value the column is
        // one past the end of the line.
        var valueStart = colon + 1;
        while (valueStart < raw.Length && char.IsWhiteSpace(raw[valueStart]))
        {
            valueStart++;
        }

        if (!header.TryAdd(key, (value, row, valueStart + 1)))
        {
            throw new LevelFormatException(file, row, keyColumn, $"header key \"{key}\" appears twice");
        }
    }

    private static (List<CellDefinition> Cells, int Exit) ReadGrid(string file, string[] lines, int gridStart)
    {
        // Only the right side is trimmed, because leading spaces decide a cell's column and so its
        // x index.
        var grid = lines[gridStart..].Select(l => l.TrimEnd()).ToList();
        // The last remaining line is the origin of z; a trailing blank line left in place would
        // shift the parity of all rows. Blank lines further up are kept and counted.
        while (grid.Count > 0 && grid[^1].Length == 0)
        {
            grid.RemoveAt(grid.Count - 1);
        }

        if (grid.Count == 0)
        {
            throw new LevelFormatException(file, gridStart, 1, "the grid is empty");
        }

        CheckGridLines(file, grid, gridStart);
        var last = grid.Count - 1;
        var byPosition = new Dictionary<(int R, int C), int>();
        var cells = new List<CellDefinition>();
        var exit = -1;
        for (var r = 0; r < grid.Count; r++)
        {
            for (var c = 0; c < grid[r].Length; c++)
            {
                var ch = grid[r][c];
                var row = gridStart + r + 1;
                // Links are skipped here and checked later, when the cells on their far side are
                // known.
                if (ch is ' ' or HorizontalLink or VerticalLink)
                {
                    continue;
                }

                if (ch is not (CellChar or ExitChar))
                {
                    throw new LevelFormatException(file, row, c + 1, $"unknown character '{ch}' (cells are '{CellChar}' and '{ExitChar}', links '-' and '|')");
                }

                if (c % 2 != 0 || (last - r) % 2 != 0)
                {
                    throw new LevelFormatException(file, row, c + 1, "a cell must sit on an even column and on every second line counted from the grid's last line");
                }

                // Rows are counted from the bottom, so z grows upward in the text. In a three-line
                // grid last is 2, and a cell on the top line at c = 4 gets index (2, 1).
                var index = new Cell.Coords(c / 2, (last - r) / 2);
                var kind = ch == ExitChar ? CellKind.Exit : CellKind.Plain;
                if (kind == CellKind.Exit)
                {
                    if (exit >= 0)
                    {
                        throw new LevelFormatException(file, row, c + 1, "a second exit 'E': a level has exactly one");
                    }

                    // Taken before the cell is added, so the count equals the index the exit is
                    // about to get.
                    exit = cells.Count;
                }

                // Neighbour lists and ExitIndex hold these list indices, so the cells must not be
                // sorted or filtered afterwards without remapping both.
                byPosition[(r, c)] = cells.Count;
                cells.Add(new CellDefinition(index, new Vector3(index.x * Level.CELL_SIZE, 0f, index.z * Level.CELL_SIZE), kind, row, c + 1));
            }
        }

        if (exit < 0)
        {
            throw new LevelFormatException(file, gridStart + 1, 1, "the grid has no exit 'E'");
        }

        LinkNeighbours(file, grid, gridStart, byPosition, cells);
        return (cells, exit);
    }

    // Before any cell is placed: a stray header line would shift every line's parity and be reported far from itself.
    private static void CheckGridLines(string file, List<string> grid, int gridStart)
    {
        // N cells in a row need N - 1 link characters between them: 128 cells take 2 * 128 - 1 =
        // 255 characters, and the same goes for lines.
        const int maxChars = (2 * MaxGridCells) - 1;
        for (var r = 0; r < grid.Count; r++)
        {
            var row = gridStart + r + 1;
            if (grid[r].Contains(':', StringComparison.Ordinal))
            {
                var column = grid[r].Length - grid[r].TrimStart().Length + 1;
                throw new LevelFormatException(file, row, column, $"a header line after \"{GridMarker}\": header lines go above it");
            }

            if (r >= maxChars || grid[r].Length > maxChars)
            {
                throw new LevelFormatException(file, row, Math.Min(grid[r].Length, maxChars + 1), $"the grid is larger than {MaxGridCells} x {MaxGridCells} cells ({maxChars} lines of {maxChars} characters)");
            }
        }
    }

    private static void LinkNeighbours(string file, List<string> grid, int gridStart, Dictionary<(int R, int C), int> byPosition, List<CellDefinition> cells)
    {
        for (var r = 0; r < grid.Count; r++)
        {
            for (var c = 0; c < grid[r].Length; c++)
            {
                var ch = grid[r][c];
                if (ch is not (HorizontalLink or VerticalLink))
                {
                    continue;
                }

                // A link must have a cell directly on both sides along its own direction. "o|o" is
                // refused, because '|' looks at the lines above and below it, not to its left and
                // right.
                var (a, b) = ch == HorizontalLink ? ((r, c - 1), (r, c + 1)) : ((r - 1, c), (r + 1, c));
                if (!byPosition.ContainsKey(a) || !byPosition.ContainsKey(b))
                {
                    throw new LevelFormatException(file, gridStart + r + 1, c + 1, $"link '{ch}' does not join two cells");
                }
            }
        }

        // Documented order: +z (line above), +x (right), −z (line below), −x (left).
        foreach (var ((r, c), i) in byPosition)
        {
            TryLink(grid, byPosition, cells[i], r - 1, c, r - 2, c, VerticalLink);
            TryLink(grid, byPosition, cells[i], r, c + 1, r, c + 2, HorizontalLink);
            TryLink(grid, byPosition, cells[i], r + 1, c, r + 2, c, VerticalLink);
            TryLink(grid, byPosition, cells[i], r, c - 1, r, c - 2, HorizontalLink);
        }
    }

    /// <summary>
    /// Adds the neighbour only when the link character is drawn; cells side by side without one
    /// stay separate. Lines are trimmed and differ in length, so the column is checked against that
    /// very line. A link is looked up from both of its cells, which makes the neighbour lists
    /// symmetric.
    /// </summary>
    private static void TryLink(List<string> grid, Dictionary<(int R, int C), int> byPosition, CellDefinition cell, int linkR, int linkC, int r, int c, char link)
    {
        if (linkR >= 0 && linkR < grid.Count && linkC >= 0 && linkC < grid[linkR].Length && grid[linkR][linkC] == link
            && byPosition.TryGetValue((r, c), out var other))
        {
            cell.Neighbours.Add(other);
        }
    }

    private static int ReadCount(string file, (string Value, int Row, int Column) entry, int max)
    {
        // Accepting a sign lets "-1" parse and then fail the range test; text, fractions and
        // numbers too large for an int fail the parse. All of them end in the same message.
        if (!int.TryParse(entry.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < 0 || n > max)
        {
            throw new LevelFormatException(file, entry.Row, entry.Column, $"expected a whole number from 0 to {max}, got \"{entry.Value}\"");
        }

        return n;
    }

    private static Vector2Int ReadRange(string file, (string Value, int Row, int Column) entry)
    {
        var n = ReadInts(file, entry, 2, "two whole numbers \"min max\" (max exclusive)");
        // Equal bounds are accepted, so "2 2" passes while "3 2" and "-1 2" are refused.
        if (n[0] < 0 || n[1] < n[0] || n[1] > MaxBuffs)
        {
            throw new LevelFormatException(file, entry.Row, entry.Column, $"range \"{entry.Value}\" needs 0 <= min <= max <= {MaxBuffs}");
        }

        return new Vector2Int(n[0], n[1]);
    }

    /// <summary>
    /// Checks only the form. Whether such a cell exists is settled by the deriver, which looks the
    /// index up once the cells are known.
    /// </summary>
    private static Cell.Coords ReadCoords(string file, (string Value, int Row, int Column) entry)
    {
        var n = ReadInts(file, entry, 2, "a cell index \"x z\"");
        return new Cell.Coords(n[0], n[1]);
    }

    private static int[] ReadInts(string file, (string Value, int Row, int Column) entry, int count, string expected)
    {
        // Runs of spaces count as one separator, but a tab does not separate: two numbers with
        // only a tab between them form one part and fail the count.
        var parts = entry.Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var values = new int[count];
        if (parts.Length != count)
        {
            throw new LevelFormatException(file, entry.Row, entry.Column, $"expected {expected}, got \"{entry.Value}\"");
        }

        for (var i = 0; i < count; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]))
            {
                throw new LevelFormatException(file, entry.Row, entry.Column, $"expected {expected}, got \"{entry.Value}\"");
            }
        }

        return values;
    }

    private static Vector3 ReadPoint(string file, (string Value, int Row, int Column) entry)
    {
        var parts = entry.Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var v = new float[3];
        // The lambda also stores each number in v as it tests it. The length test must come first,
        // since a fourth part would index past the array. NaN and infinity can parse, but neither
        // satisfies the distance comparison, so they are refused too.
        if (parts.Length != 3 || !parts.Select((p, i) => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) && Math.Abs(v[i]) <= MaxPointDistance).All(ok => ok))
        {
            throw new LevelFormatException(file, entry.Row, entry.Column, $"expected a point \"right up out\" in the exit's frame, each number from -{MaxPointDistance} to {MaxPointDistance}, got \"{entry.Value}\"");
        }

        return new Vector3(v[0], v[1], v[2]);
    }

    // By name only: the enum parser would also take "0", "1" and "Basic,DarkMaze".
    private static DoorKind ReadDoor(string file, (string Value, int Row, int Column) entry) =>
        Enum.GetNames<DoorKind>().Contains(entry.Value, StringComparer.Ordinal)
            ? Enum.Parse<DoorKind>(entry.Value)
            : throw new LevelFormatException(file, entry.Row, entry.Column, $"door must be Basic or DarkMaze, got \"{entry.Value}\"");
}
