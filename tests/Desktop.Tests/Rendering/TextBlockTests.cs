/*
 * Checks that TextBlock stores each line as its own UTF-8 array ending in one zero byte,
 * multi-byte characters included.
 */
using System.Text;
using Cellblock.Desktop.Rendering;

namespace Cellblock.Desktop.Tests.Rendering;

public sealed class TextBlockTests
{
    [Theory]
    [InlineData("3/10")]
    [InlineData("Level 1 · The Yard")]
    [InlineData("−1 ♥")]
    [InlineData("")]
    public void Each_line_is_kept_as_zero_terminated_utf8_for_drawing(string line)
    {
        var block = new TextBlock([line, "next"], [0f, 0f]);

        // An empty line still yields one byte, the terminator, so the index from the end is valid.
        var bytes = block.Utf8Lines[0];
        Assert.Equal(0, bytes[^1]);
        Assert.DoesNotContain((byte)0, bytes[..^1]);
        Assert.Equal(line, Encoding.UTF8.GetString(bytes, 0, bytes.Length - 1));
        Assert.Equal("next", Encoding.UTF8.GetString(block.Utf8Lines[1][..^1]));
    }
}
