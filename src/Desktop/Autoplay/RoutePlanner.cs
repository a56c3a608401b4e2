using Cellblock.Game.Core;

namespace Cellblock.Desktop.Autoplay;

/// <summary>
/// Shortest routes over a level's cell graph, the way a player reads the maze: every step costs one cell, cells
/// near walking guard groups cost more, and a locked cell cannot be crossed. One planner keeps its search
/// collections between searches, so planning makes no garbage beyond the routes it hands out.
/// </summary>
public sealed class RoutePlanner
{
    private const float GuardCellCost = 30f;
    private const float GuardNearCost = 12f;
    private const float GuardAroundCost = 4f;
    private const int DangerReach = 2;

    private readonly Dictionary<Cell, float> _danger = [];
    private readonly Dictionary<Cell, float> _cost = [];
    private readonly Dictionary<Cell, Cell> _parent = [];
    private readonly PriorityQueue<Cell, float> _open = new();
    private readonly HashSet<Cell> _done = [];

    /// <summary>Extra cost of each cell from the walking guard groups around it, as of the last <see cref="UpdateDanger"/>.</summary>
    public IReadOnlyDictionary<Cell, float> Danger => _danger;

    /// <summary>Recomputes <see cref="Danger"/>: cells up to two steps (by grid index) from a group's cells cost more.</summary>
    public void UpdateDanger(Level level)
    {
        _danger.Clear();
        foreach (var group in level.Enemies)
        {
            if (group.IsDestroyed || !group.CanCatchPlayer)
            {
                continue;
            }

            if (group.CurrentCell is { } current)
            {
                AddDanger(level, current);
            }

            if (group.PrevCell is { } previous && previous != group.CurrentCell)
            {
                AddDanger(level, previous);
            }
        }
    }

    /// <summary>
    /// The cheapest route from <paramref name="start"/> to the first cell that satisfies <paramref name="isGoal"/>
    /// (start included), never stepping first onto <paramref name="notFirst"/>; null when none is reachable.
    /// </summary>
    public PlannedRoute? Find(Cell start, Cell? notFirst, Func<Cell, bool> isGoal)
    {
        _cost.Clear();
        _parent.Clear();
        _open.Clear();
        _done.Clear();
        _cost[start] = 0f;
        _open.Enqueue(start, 0f);
        while (_open.TryDequeue(out var cell, out var at))
        {
            if (!_done.Add(cell))
            {
                continue;
            }

            if (isGoal(cell))
            {
                return new PlannedRoute(Unwind(cell), at);
            }

            foreach (var next in cell.Neighbours)
            {
                if ((cell == start && next == notFirst) || (next.IsLock && !isGoal(next)) || _done.Contains(next))
                {
                    continue;
                }

                var through = at + 1f + _danger.GetValueOrDefault(next);
                if (through < _cost.GetValueOrDefault(next, float.PositiveInfinity))
                {
                    _cost[next] = through;
                    _parent[next] = cell;
                    _open.Enqueue(next, through);
                }
            }
        }

        return null;
    }

    private void AddDanger(Level level, Cell at)
    {
        for (var dx = -DangerReach; dx <= DangerReach; dx++)
        {
            var reachZ = DangerReach - Math.Abs(dx);
            for (var dz = -reachZ; dz <= reachZ; dz++)
            {
                if (level.GetCellAtIndex(at.Index.x + dx, at.Index.z + dz) is not { } cell)
                {
                    continue;
                }

                var cost = (Math.Abs(dx) + Math.Abs(dz)) switch
                {
                    0 => GuardCellCost,
                    1 => GuardNearCost,
                    _ => GuardAroundCost,
                };
                _danger[cell] = _danger.GetValueOrDefault(cell) + cost;
            }
        }
    }

    private List<Cell> Unwind(Cell end)
    {
        var path = new List<Cell> { end };
        while (_parent.TryGetValue(path[^1], out var before))
        {
            path.Add(before);
        }

        path.Reverse();
        return path;
    }
}
