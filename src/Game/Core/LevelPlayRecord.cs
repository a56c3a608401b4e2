namespace Cellblock.Game.Core;

/// <summary>
/// One level load as played, for the host's report: the level index (reduced to the level list), the cells the
/// prisoner reached, the turns booked (swipes or keys that set a left or right turn), the seconds of play (scaled
/// game time while playing) and the outcome once the level ended.
/// </summary>
public sealed record LevelPlayRecord(int LevelIndex, string LevelName)
{
    public int CellsReached { get; internal set; }

    public int TurnsBooked { get; internal set; }

    public double TimePlayed { get; internal set; }

    /// <summary>True for an escape, false for a loss, null while the level has not ended.</summary>
    public bool? Won { get; internal set; }
}
