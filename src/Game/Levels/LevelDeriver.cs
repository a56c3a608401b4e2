/*
 * Turns a parsed level into one whose cells carry their final kinds and corridor marks. Derive
 * copies the cells with kinds worked out from neighbour count and geometry, then walks that copy
 * from the exit toward the lock cell, flagging cells as it goes. Neighbour lists and ExitIndex
 * must already be filled in, and the later validation relies on both results.
 */
using Cellblock.Game.Core;

namespace Cellblock.Game.Levels;

/// <summary>
/// Derives what a level file leaves implicit: junctions, corners and dead ends become waypoints, and the cells from
/// the exit back to (not including) the lock cell form the exit corridor.
/// </summary>
public static class LevelDeriver
{
    public static LevelDefinition Derive(LevelDefinition level)
    {
        // Cells and neighbour lists are copied because the corridor walk sets flags on them; the
        // list is built at once so those flags stay on the cells returned.
        var cells = level.Cells.Select(c => c with { Kind = KindOf(level, c), Neighbours = [.. c.Neighbours] }).ToList();
        var derived = level with { Cells = cells };
        MarkCorridor(derived);
        return derived;
    }

    private static CellKind KindOf(LevelDefinition level, CellDefinition cell)
    {
        if (cell.Kind == CellKind.Exit)
        {
            return CellKind.Exit;
        }

        if (cell.Neighbours.Count != 2)
        {
            return CellKind.Waypoint;
        }

        // Opposite neighbours give offsets (s,0,0) and (-s,0,0), whose dot product -s² is
        // negative: a straight, plain cell. At a corner the offsets are perpendicular, the product
        // is 0, and the cell becomes a waypoint.
        var a = level.Cells[cell.Neighbours[0]].Position - cell.Position;
        var b = level.Cells[cell.Neighbours[1]].Position - cell.Position;
        return Vector3.Dot(a, b) < 0f ? CellKind.Plain : CellKind.Waypoint;
    }

    private static void MarkCorridor(LevelDefinition level)
    {
        var exit = level.Cells[level.ExitIndex];
        var (lockRow, lockColumn) = level.HeaderPositions.TryGetValue("LockCell", out var p) ? p : (exit.Row, exit.Column);
        var lockIndex = IndexOf(level, level.LockCell);
        if (lockIndex < 0)
        {
            throw new LevelFormatException(level.FileName, lockRow, lockColumn, $"LockCell {level.LockCell.x} {level.LockCell.z} is not a cell of the grid");
        }

        if (exit.Neighbours.Count != 1)
        {
            throw new LevelFormatException(level.FileName, exit.Row, exit.Column, $"the exit must be a dead end with one neighbour, it has {exit.Neighbours.Count}");
        }

        exit.InHelicopterCorridor = true;
        var previous = level.ExitIndex;
        var current = exit.Neighbours[0];
        while (current != lockIndex)
        {
            var cell = level.Cells[current];
            // Two neighbours leave exactly one way on. A junction, a dead end or an already marked
            // cell stops the walk, which also keeps the loop finite.
            if (cell.Neighbours.Count != 2 || cell.InHelicopterCorridor)
            {
                throw new LevelFormatException(level.FileName, lockRow, lockColumn,
                    $"LockCell {level.LockCell.x} {level.LockCell.z} must end the exit corridor: the walk from the exit meets the cell at line {cell.Row}, column {cell.Column} with {cell.Neighbours.Count} neighbours first");
            }

            cell.InHelicopterCorridor = true;
            var next = cell.Neighbours[0] == previous ? cell.Neighbours[1] : cell.Neighbours[0];
            previous = current;
            current = next;
        }
    }

    internal static int IndexOf(LevelDefinition level, Cell.Coords index)
    {
        for (var i = 0; i < level.Cells.Count; i++)
        {
            if (level.Cells[i].Index == index)
            {
                return i;
            }
        }

        return -1;
    }
}
