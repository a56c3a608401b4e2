using Cellblock.Game.Core;

namespace Cellblock.Game.Levels;

/// <summary>
/// One cell as read from a level file. <see cref="Neighbours"/> are indices into the level's cell list, in the
/// documented order (+z, +x, −z, −x); <see cref="Row"/> and <see cref="Column"/> locate it in the file (1-based).
/// </summary>
public sealed record CellDefinition(Cell.Coords Index, Vector3 Position, CellKind Kind, int Row, int Column)
{
    public List<int> Neighbours { get; init; } = [];

    public bool InHelicopterCorridor { get; set; }
}
