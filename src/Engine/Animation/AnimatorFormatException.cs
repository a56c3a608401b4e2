namespace Cellblock.Engine.Animation;

/// <summary>An animator controller file that cannot be read: names the file and, for malformed JSON, the line and position (1-based).</summary>
public sealed class AnimatorFormatException : Exception
{
    public AnimatorFormatException(string file, string reason, long? line = null, long? position = null, Exception? inner = null)
        : base(Describe(file, reason, line, position), inner)
    {
        File = file;
        Line = line;
        Position = position;
    }

    public string File { get; }

    public long? Line { get; }

    public long? Position { get; }

    private static string Describe(string file, string reason, long? line, long? position) =>
        line is null ? $"{file}: {reason}" : $"{file} (line {line}, position {position}): {reason}";
}
