/*
 * Checks where TextLayout.Wrap breaks text as it fills the caller's list of lines.
 */
using Cellblock.Desktop.Rendering;

namespace Cellblock.Desktop.Tests.Rendering;

public sealed class TextLayoutTests
{
    [Theory]
    [InlineData("one two three", 100, new[] { "one two three" })]
    [InlineData("one two three", 7, new[] { "one two", "three" })]
    [InlineData("one two three", 3, new[] { "one", "two", "three" })]
    [InlineData("a\nb c", 100, new[] { "a", "b c" })]
    [InlineData("a\r\n\r\nb", 100, new[] { "a", "", "b" })]
    [InlineData("unbreakable word", 4, new[] { "unbreakable", "word" })]
    public void Lines_break_at_newlines_and_between_words(string text, float width, string[] expected)
    {
        var lines = new List<string>();
        // The measure counts characters: "one two" is 7 wide and just fits a width of 7, while a
        // word wider than the limit stays whole.
        TextLayout.Wrap(text, width, s => s.Length, lines);
        Assert.Equal(expected, lines);
    }
}
