namespace Cellblock.Engine.Content;

/// <summary>An authored content file that cannot be read as its format demands; the message names file and place.</summary>
public sealed class ContentFormatException : Exception
{
    public ContentFormatException(string filePath, long? lineNumber, long? bytePositionInLine, string reason, Exception? inner = null)
        : base(Describe(filePath, lineNumber, bytePositionInLine, reason), inner)
    {
        FilePath = filePath;
        LineNumber = lineNumber;
        BytePositionInLine = bytePositionInLine;
    }

    /// <summary>The full path of the file.</summary>
    public string FilePath { get; }

    /// <summary>The line of the fault, counted from 1, when known.</summary>
    public long? LineNumber { get; }

    /// <summary>The byte within that line, counted from 1, when known.</summary>
    public long? BytePositionInLine { get; }

    private static string Describe(string filePath, long? line, long? position, string reason) =>
        line is null
            ? $"{filePath}: {reason}"
            : $"{filePath}, line {line}, byte {position}: {reason}";
}
