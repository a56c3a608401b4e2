/*
 * Feeds the shipped scene.json, with one piece of its text replaced, to SceneSettings.Parse and
 * checks the ContentFormatException that comes back. Each row of Spoilt holds the text to find,
 * its replacement and a fragment of the expected message; the test works out the expected line
 * from where the text was found. The rows therefore depend on the exact wording and spacing of the
 * shipped file.
 */
using Cellblock.Engine.Content;
using Cellblock.Game.Scene;

namespace Cellblock.Game.Tests.Scene;

/// <summary>scene.json with one authored value spoilt: each fault names the file, its line and the key, in the file's terms.</summary>
public sealed class SceneSettingsTests
{
    private static readonly string Shipped = File.ReadAllText(Path.Combine(ContentStore.Default.Root, SceneSettings.FileName));

    /// <summary>
    /// 1e38 still fits a float, so the range check has to refuse it, while 1e309 overflows even a
    /// double and is refused as not finite.
    /// </summary>
    public static TheoryData<string, string, string> Spoilt => new()
    {
        // shipped text, replacement, part of the reason
        { "\"MaxFOV\": 78", "\"MaxFOV\": 1e38", "$.CameraRig.MaxFOV: 1E+38 is outside the valid range 10 to 170" },
        { "\"Value\": 0, \"Duration\": 0.5 }", "\"Value\": 0, \"Duration\": 1e309 }", "Duration: the number is not finite" },
        { "\"Lives\": 3", "\"Lives\": 0", "$.GameController.Lives: 0 is outside the valid range 1 to 99" },
        { "\"Lives\": 3", "\"Lives\": 3.5", "$.GameController.Lives: 3.5 is not a whole number" },
        { "\"Lives\": 3", "\"Lives\": \"three\"", "expected a number from 1 to 99" },
        { "\"CutCornersPercent\": 65", "\"CutCornersPercent\": 650", "outside the valid range 0 to 100" },
        { "\"Rotation\": [50, -30, 0]", "\"Rotation\": [50, -30]", "$.Light.Rotation: expected 3 numbers, got 2" },
        { "\"#fff2dc\"", "\"#ff\"", "$.Light.Color: \"#ff\" is not a colour" },
        { "\"Coin\": { \"Color\": \"#ffcf33\"", "\"Coin\": { \"Color\": null", "a colour \"#rrggbb\" is required, not null" },
        { "\"Player\": {", "\"Playr\": {", "unknown key \"Playr\"" },
        { "\"EnableHaptics\": true", "\"EnableHaptics\": 7", "the value at $.GameController.EnableHaptics is not true or false" },
        { "\"Lives\": 3", "\"Lives\": 3, \"Lives\": 4", "Lives" },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_spoilt_value_is_refused_with_file_line_and_key(string shipped, string replacement, string reason)
    {
        // Only the first occurrence is replaced. The assertion below fails with the searched text
        // when an edit to scene.json has left a row behind.
        var at = Shipped.IndexOf(shipped, StringComparison.Ordinal);
        Assert.True(at >= 0, shipped);
        var text = Shipped[..at] + replacement + Shipped[(at + shipped.Length)..];

        var e = Assert.Throws<ContentFormatException>(() => SceneSettings.Parse("/content/scene.json", text));

        Assert.Equal(Shipped[..at].Count(c => c == '\n') + 1, e.LineNumber);
        Assert.StartsWith($"/content/scene.json, line {e.LineNumber}, byte ", e.Message);
        Assert.Contains(reason, e.Message);
        // Internal type names must not leak into a message meant for whoever edits the file.
        Assert.DoesNotContain("Cellblock.", e.Message);
        Assert.DoesNotContain("System.", e.Message);
    }
}
