using Cellblock.Game.Player;

namespace Cellblock.Game.Core;

/// <summary>
/// One square cell of a level's grid. Positions lie on multiples of <see cref="Level.CELL_SIZE"/>; the neighbour
/// list is authored (derived from the level file) and its order matters: the first match wins in every query.
/// </summary>
public class Cell : Component
{
    private const float DirectionThreshold = 0.8f;

    /// <summary>Cell of the corridor in front of the exit: no pick-up, no guard start, never chosen by guards.</summary>
    public bool InHelicopterCorridor;

    /// <summary>Closed while the exit is locked; a prisoner who reaches it stops there.</summary>
    public bool IsLock;

    /// <summary>Grid index, computed by the level at load.</summary>
    public Coords Index;

    public Cell[] Neighbours = [];

    /// <summary>The first neighbour, in list order, lying in <paramref name="forwardDirection"/> (dot of unit directions above 0.8).</summary>
    public Cell? GetNextWaypoint(Vector3 forwardDirection)
    {
        var position = Transform.Position;
        foreach (var neighbour in Neighbours)
        {
            var to = neighbour.Transform.Position - position;
            if (to.LengthSquared() <= 0f)
            {
                continue;
            }

            if (Vector3.Dot(Vector3.Normalize(to), forwardDirection) > DirectionThreshold)
            {
                return neighbour;
            }
        }

        return null;
    }

    /// <summary>
    /// The neighbour in <paramref name="forwardDirection"/> that the prisoner may step to: from a locked cell the exit
    /// corridor behind it is closed, so none of its cells is returned.
    /// </summary>
    public Cell? GetOpenNeighbour(Vector3 forwardDirection)
    {
        var next = GetNextWaypoint(forwardDirection);
        return next is not null && IsClosedToward(next) ? null : next;
    }

    /// <summary>True while this is the locked cell and <paramref name="neighbour"/> lies in the exit corridor behind it.</summary>
    public bool IsClosedToward(Cell neighbour) => IsLock && neighbour.InHelicopterCorridor;

    /// <summary>
    /// Walks straight along <paramref name="forwardDirection"/> from this cell and returns the first cell of the walk
    /// (this one first) that has a neighbour on the turned side; null when the walk runs out of cells. With
    /// <paramref name="openOnly"/> a side closed to the prisoner (<see cref="GetOpenNeighbour"/>) does not count.
    /// </summary>
    public Cell? GetNextWaypoint(Vector3 forwardDirection, NextDirection direction, bool openOnly = false)
    {
        var turned = direction == NextDirection.Right
            ? new Vector3(forwardDirection.Z, -forwardDirection.Y, -forwardDirection.X)
            : new Vector3(-forwardDirection.Z, forwardDirection.Y, forwardDirection.X);

        // A well-formed grid has no loops along a straight line; the bound only guards against a broken one.
        var cell = this;
        for (var guard = 0; cell is not null && guard < 10_000; guard++)
        {
            if ((openOnly ? cell.GetOpenNeighbour(turned) : cell.GetNextWaypoint(turned)) is not null)
            {
                return cell;
            }

            cell = cell.GetNextWaypoint(forwardDirection);
        }

        return null;
    }

    /// <summary>True when three cells follow one another straight ahead in <paramref name="forwardDirection"/>.</summary>
    public bool IsHallWay(Vector3 forwardDirection)
    {
        var cell = this;
        for (var i = 0; i < 3; i++)
        {
            cell = cell.GetNextWaypoint(forwardDirection);
            if (cell is null)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A hallway in one of the axis directions, tried in the order +z, −z, +x, −x.</summary>
    public bool IsValidPlayerSpawnCell()
    {
        foreach (var direction in Level.SpawnDirections)
        {
            if (IsHallWay(direction))
            {
                return true;
            }
        }

        return false;
    }

    public bool IsNeighbour(Cell cell) => Array.IndexOf(Neighbours, cell) >= 0;

    /// <summary>A grid index.</summary>
    public readonly record struct Coords(int x, int z)
    {
        public override int GetHashCode() => x * 10000 + z;

        public override string ToString() => $"{x}_{z}";
    }
}
