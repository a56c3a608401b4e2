/*
 * Makes a temporary copy of the shipped content, spoils one file in it by a single text
 * replacement, and starts the executable on the copy. The shipped files stay as they are, so the
 * cases don't affect each other. Each case then looks for the file name and the reason in the one
 * error line.
 */
using Cellblock.Desktop.Tests.Support;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Hosting;

/// <summary>The executable on a content folder with one broken file: one line naming the file and line, exit code 1.</summary>
public sealed class ContentFaultTests
{
    /// <summary>
    /// The location fragments stop just before the line number, so edits that move lines in the
    /// shipped files don't break the cases.
    /// </summary>
    [Theory]
    [InlineData("levels/01-yard.txt", "Door: Basic", "Door: 1", "01-yard.txt(", "Basic or DarkMaze")]
    [InlineData("scene.json", "\"#fff2dc\"", "\"#ff\"", "scene.json, line ", "is not a colour")]
    [InlineData("animators/Guard.json", "\"layers\"", "\"layerz\"", "Guard.json, line ", "unknown key \"layerz\"")]
    [InlineData("themes/Yard.json", "\"Decor\": {", "\"Decor\": { \"Rings\": [ { \"Count\": 50000000 } ],", "Yard.json, line ", "outside the valid range 1 to 1000")]
    public void A_broken_content_file_stops_the_start_with_one_plain_line(string file, string find, string replace, string where, string reason)
    {
        using var temp = new TempFolder();
        var content = temp.File("content");
        Folders.Copy(Path.Combine(AppContext.BaseDirectory, "content"), content);
        var path = Path.Combine(content, file);
        var text = File.ReadAllText(path);
        // If the shipped file no longer holds the text, the case fails here with a clear message;
        // ReplaceFirst would otherwise slice at -1 and throw.
        Assert.Contains(find, text);
        File.WriteAllText(path, ReplaceFirst(text, find, replace));

        var (code, _, stderr) = DesktopProcess.Run(["--headless", "--frames", "30", "--content", content, "--data-dir", temp.File("data")]);

        Assert.Equal(1, code);
        // Stack trace lines in .NET begin with this indented "at".
        Assert.DoesNotContain("   at ", stderr);
        var line = Assert.Single(stderr.Split('\n'), l => l.Contains("[Error]", StringComparison.Ordinal));
        Assert.Contains(where, line);
        Assert.Contains(reason, line);
    }

    /// <summary>
    /// Replaces the first occurrence only, where string.Replace would change them all. The text
    /// must contain the search string.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        var at = text.IndexOf(find, StringComparison.Ordinal);
        return text[..at] + replace + text[(at + find.Length)..];
    }
}
