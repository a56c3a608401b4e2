namespace Cellblock.Game.Levels;

/// <summary>What a level file's cell becomes: a plain corridor cell, a <see cref="Waypoint"/>, or the exit.</summary>
public enum CellKind
{
    Plain,
    Waypoint,
    Exit,
}
