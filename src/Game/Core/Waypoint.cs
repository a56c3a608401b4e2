namespace Cellblock.Game.Core;

/// <summary>A junction, corner or dead end: where the prisoner may turn and where guards may decide.</summary>
public sealed class Waypoint : Cell
{
}
