using Cellblock.Game.Core;

namespace Cellblock.Game.Levels;

/// <summary>
/// Rejects a level the game cannot play, with the file, row, column and reason of the first fault: neighbours one
/// cell apart along x or z, unique indices, symmetric neighbour lists, the exit a dead end, every cell reachable,
/// no cell where a guard would find no way on, and a possible spawn cell for the prisoner.
/// </summary>
public static class LevelValidator
{
    /// <summary>Squared distance from the exit's junction below which the prisoner may not spawn.</summary>
    public const float MinSpawnDistanceSquared = Level.MinSpawnDistanceSquared;

    public static void Validate(LevelDefinition level)
    {
        CheckIndices(level);
        CheckNeighbours(level);
        CheckExit(level);
        CheckConnected(level);
        CheckGuardWays(level);
        CheckSpawn(level);
    }

    private static void CheckIndices(LevelDefinition level)
    {
        var seen = new Dictionary<Cell.Coords, CellDefinition>();
        foreach (var cell in level.Cells)
        {
            if (!seen.TryAdd(cell.Index, cell))
            {
                var first = seen[cell.Index];
                Fail(level, cell, $"index {cell.Index} is already taken by the cell at line {first.Row}, column {first.Column}");
            }
        }
    }

    private static void CheckNeighbours(LevelDefinition level)
    {
        for (var i = 0; i < level.Cells.Count; i++)
        {
            var cell = level.Cells[i];
            foreach (var n in cell.Neighbours)
            {
                var other = level.Cells[n];
                var d = other.Position - cell.Position;
                var alongX = MathF.Abs(MathF.Abs(d.X) - Level.CELL_SIZE) < 1e-3f && MathF.Abs(d.Z) < 1e-3f;
                var alongZ = MathF.Abs(MathF.Abs(d.Z) - Level.CELL_SIZE) < 1e-3f && MathF.Abs(d.X) < 1e-3f;
                if (!(alongX || alongZ) || MathF.Abs(d.Y) > 1e-3f)
                {
                    Fail(level, cell, $"neighbour {other.Index} is not one cell ({Level.CELL_SIZE} units) away along x or z");
                }

                if (!other.Neighbours.Contains(i))
                {
                    Fail(level, cell, $"neighbour {other.Index} does not list this cell {cell.Index} back");
                }
            }

            if (cell.Neighbours.Count != cell.Neighbours.Distinct().Count())
            {
                Fail(level, cell, "a neighbour is listed twice");
            }
        }
    }

    private static void CheckExit(LevelDefinition level)
    {
        var exit = level.Cells[level.ExitIndex];
        if (exit.Neighbours.Count != 1)
        {
            Fail(level, exit, $"the exit must be a dead end with one neighbour, it has {exit.Neighbours.Count}");
        }
    }

    private static void CheckConnected(LevelDefinition level)
    {
        var reached = new bool[level.Cells.Count];
        var stack = new Stack<int>([level.ExitIndex]);
        reached[level.ExitIndex] = true;
        while (stack.Count > 0)
        {
            foreach (var n in level.Cells[stack.Pop()].Neighbours)
            {
                if (!reached[n])
                {
                    reached[n] = true;
                    stack.Push(n);
                }
            }
        }

        var lost = Array.IndexOf(reached, false);
        if (lost >= 0)
        {
            Fail(level, level.Cells[lost], "the cell cannot be reached from the exit");
        }
    }

    // A guard at a decision picks among the neighbours other than the one it came from, outside the exit corridor.
    // Guards never enter the corridor, so only cells outside it must always leave one such way.
    private static void CheckGuardWays(LevelDefinition level)
    {
        foreach (var cell in level.Cells)
        {
            if (cell.InHelicopterCorridor || cell.Neighbours.Count < 2)
            {
                continue;
            }

            foreach (var from in cell.Neighbours)
            {
                if (!cell.Neighbours.Any(n => n != from && !level.Cells[n].InHelicopterCorridor))
                {
                    Fail(level, cell, $"a guard coming from {level.Cells[from].Index} finds no way on outside the exit corridor");
                }
            }
        }
    }

    private static void CheckSpawn(LevelDefinition level)
    {
        var reference = SpawnReference(level);
        var possible = level.Cells.Any(c =>
            Level.SpawnDirections.Any(d => IsHallWay(level, c, d)) && Vector3.DistanceSquared(c.Position, reference) >= MinSpawnDistanceSquared);
        if (!possible)
        {
            Fail(level, level.Cells[level.ExitIndex],
                "no cell can take the prisoner's spawn: none has three straight cells ahead at least five cells from the exit's junction");
        }
    }

    /// <summary>The first waypoint met walking from the exit toward its neighbour; the exit itself when there is none.</summary>
    internal static Vector3 SpawnReference(LevelDefinition level)
    {
        var exit = level.Cells[level.ExitIndex];
        var direction = Vector3.Normalize(level.Cells[exit.Neighbours[0]].Position - exit.Position);
        var current = exit;
        for (var steps = 0; steps < level.Cells.Count; steps++)
        {
            var next = Next(level, current, direction);
            if (next is null)
            {
                break;
            }

            if (next.Kind == CellKind.Waypoint)
            {
                return next.Position;
            }

            current = next;
        }

        return exit.Position;
    }

    private static bool IsHallWay(LevelDefinition level, CellDefinition cell, Vector3 direction)
    {
        var current = cell;
        for (var i = 0; i < 3; i++)
        {
            current = Next(level, current, direction);
            if (current is null)
            {
                return false;
            }
        }

        return true;
    }

    private static CellDefinition? Next(LevelDefinition level, CellDefinition cell, Vector3 direction)
    {
        foreach (var n in cell.Neighbours)
        {
            var other = level.Cells[n];
            var to = other.Position - cell.Position;
            if (to.LengthSquared() > 0f && Vector3.Dot(Vector3.Normalize(to), direction) > 0.8f)
            {
                return other;
            }
        }

        return null;
    }

    private static void Fail(LevelDefinition level, CellDefinition cell, string reason) =>
        throw new LevelFormatException(level.FileName, cell.Row, cell.Column, reason);
}
