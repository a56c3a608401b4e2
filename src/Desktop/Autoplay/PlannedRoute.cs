using Cellblock.Game.Core;

namespace Cellblock.Desktop.Autoplay;

/// <summary>A route found by <see cref="RoutePlanner"/>: its cells from the start to the goal, and its cost.</summary>
public sealed record PlannedRoute(IReadOnlyList<Cell> Cells, float Cost);
