using System.Text;

namespace Cellblock.Desktop.Rendering;

/// <summary>
/// A text laid out in lines, with each line's width in pixels and its zero-terminated UTF-8 bytes, made once so drawing
/// a line every frame hands Raylib bytes instead of converting the string again.
/// </summary>
internal sealed record TextBlock(string[] Lines, float[] Widths)
{
    public byte[][] Utf8Lines { get; } = [.. Lines.Select(ZeroTerminatedUtf8)];

    private static byte[] ZeroTerminatedUtf8(string line)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
        Encoding.UTF8.GetBytes(line, bytes);
        return bytes;
    }
}
