using Cellblock.Game.Core;
using Cellblock.Game.Ending;

namespace Cellblock.Game.Levels;

/// <summary>
/// A level as read from its file: the header's values and the cells. Helicopter points are in the exit's frame:
/// x to the right, y up, z out of the maze (away from the exit's only neighbour).
/// </summary>
public sealed record LevelDefinition
{
    public required string FileName { get; init; }

    public required string Name { get; init; }

    public int EnemyAmount { get; init; } = 2;

    public int EnemyNumberAtHelicopterInEnd { get; init; } = 2;

    public Vector2Int RangeStunBuffs { get; init; }

    public Vector2Int RangeShieldBuffs { get; init; }

    public string? DefaultTheme { get; init; }

    public DoorKind Door { get; init; }

    public Cell.Coords LockCell { get; init; }

    public Vector3 Helicopter { get; init; }

    public Vector3 EndRunPos { get; init; }

    public Vector3 JumpPos { get; init; }

    public Vector3 EnemyEndPos { get; init; }

    public Vector3 CamPos { get; init; }

    public required IReadOnlyList<CellDefinition> Cells { get; init; }

    /// <summary>File line and column of each header key, for messages about its value.</summary>
    public IReadOnlyDictionary<string, (int Row, int Column)> HeaderPositions { get; init; } =
        new Dictionary<string, (int Row, int Column)>();

    public int ExitIndex { get; init; } = -1;
}
