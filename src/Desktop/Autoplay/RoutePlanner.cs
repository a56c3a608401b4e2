using Cellblock.Game.Core;
using Cellblock.Game.Enemies;

namespace Cellblock.Desktop.Autoplay;

/// <summary>
/// Shortest routes over a level's cell graph, the way a player reads the maze: every step costs one cell, cells
/// near walking guard groups cost more, and a locked cell cannot be crossed.
/// </summary>
public static class RoutePlanner
{
    private const float GuardCellCost = 30f;
    private const float GuardNearCost = 12f;
    private const float GuardAroundCost = 4f;

    /// <summary>Extra cost of each cell from the walking guard groups around it.</summary>
    public static Dictionary<Cell, float> DangerMap(Level level)
    {
        var danger = new Dictionary<Cell, float>();
        foreach (var group in level.Enemies)
        {
            if (group.IsDestroyed || !group.CanCatchPlayer)
            {
                continue;
            }

            foreach (var at in GroupCells(group))
            {
                foreach (var cell in level.Cells)
                {
                    var steps = Math.Abs(cell.Index.x - at.Index.x) + Math.Abs(cell.Index.z - at.Index.z);
                    var cost = steps switch
                    {
                        0 => GuardCellCost,
                        1 => GuardNearCost,
                        2 => GuardAroundCost,
                        _ => 0f,
                    };
                    if (cost > 0f)
                    {
                        danger[cell] = danger.GetValueOrDefault(cell) + cost;
                    }
                }
            }
        }

        return danger;
    }

    /// <summary>
    /// The cheapest route from <paramref name="start"/> to the first cell that satisfies <paramref name="isGoal"/>
    /// (start included), never stepping first onto <paramref name="notFirst"/>; null when none is reachable.
    /// </summary>
    public static PlannedRoute? Find(Cell start, Cell? notFirst, Func<Cell, bool> isGoal, IReadOnlyDictionary<Cell, float> danger)
    {
        var cost = new Dictionary<Cell, float> { [start] = 0f };
        var parent = new Dictionary<Cell, Cell>();
        var open = new PriorityQueue<Cell, float>();
        open.Enqueue(start, 0f);
        var done = new HashSet<Cell>();
        while (open.TryDequeue(out var cell, out var at))
        {
            if (!done.Add(cell))
            {
                continue;
            }

            if (isGoal(cell))
            {
                return new PlannedRoute(Unwind(parent, cell), at);
            }

            foreach (var next in cell.Neighbours)
            {
                if ((cell == start && next == notFirst) || (next.IsLock && !isGoal(next)) || done.Contains(next))
                {
                    continue;
                }

                var through = at + 1f + danger.GetValueOrDefault(next);
                if (through < cost.GetValueOrDefault(next, float.PositiveInfinity))
                {
                    cost[next] = through;
                    parent[next] = cell;
                    open.Enqueue(next, through);
                }
            }
        }

        return null;
    }

    private static IEnumerable<Cell> GroupCells(EnemyController group)
    {
        if (group.CurrentCell is { } current)
        {
            yield return current;
        }

        if (group.PrevCell is { } previous && previous != group.CurrentCell)
        {
            yield return previous;
        }
    }

    private static List<Cell> Unwind(Dictionary<Cell, Cell> parent, Cell end)
    {
        var path = new List<Cell> { end };
        while (parent.TryGetValue(path[^1], out var before))
        {
            path.Add(before);
        }

        path.Reverse();
        return path;
    }
}
