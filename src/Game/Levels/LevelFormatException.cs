namespace Cellblock.Game.Levels;

/// <summary>A level file that cannot be played: names the file, the 1-based row (line) and column, and why.</summary>
public sealed class LevelFormatException(string file, int row, int column, string reason)
    : Exception($"{file}({row},{column}): {reason}")
{
    public string File { get; } = file;

    public int Row { get; } = row;

    public int Column { get; } = column;

    public string Reason { get; } = reason;
}
