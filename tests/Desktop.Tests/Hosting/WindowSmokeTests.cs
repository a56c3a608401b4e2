/*
 * Starts the game in a real window, has it save a screenshot and a JSON report, and judges both
 * after the process has exited. The demo scene is checked for variety of colour, contrast and
 * left-right orientation, the game itself for variety of colour and its first level. Exact pixels
 * are not compared, so the thresholds leave room for differences in rendering.
 */
using System.Text.Json.Nodes;
using Cellblock.Desktop.Tests.Support;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Hosting;

public sealed class WindowSmokeTests
{
    [WindowFact]
    public void The_window_renders_a_picture_that_is_neither_blank_nor_mirrored()
    {
        using var temp = new TempFolder();
        var shot = temp.File("shot.png");
        var report = temp.File("r.json");

        var (code, _, stderr) = DesktopProcess.Run(
            ["--demo", "--consent", "accept", "--frames", "120", "--screenshot", $"60:{shot}", "--data-dir", temp.File("data"), "--report", report], window: true);

        Assert.True(code == 0, stderr);
        Assert.True(File.Exists(shot), "no screenshot was written: " + stderr);
        var image = PngImage.Read(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));

        var colours = new HashSet<int>();
        double sum = 0, sumSq = 0;
        // Every second pixel in both directions is enough for the statistics: 270 × 480 = 129600
        // samples.
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                var (r, g, b) = image[x, y];
                // Packs the three bytes into one integer, so that equal colours collapse to one
                // entry in the set.
                colours.Add((r << 16) | (g << 8) | b);
                var luma = 0.299 * r + 0.587 * g + 0.114 * b;
                sum += luma;
                sumSq += luma * luma;
            }
        }

        // Equals the number of samples taken only because both dimensions are even, which the size
        // check above ensures; an odd size would need rounding up.
        var n = (image.Width / 2) * (image.Height / 2);
        // Standard deviation as the root of the mean square less the squared mean; a picture of
        // one flat brightness gives about 0.
        var deviation = Math.Sqrt(sumSq / n - (sum / n) * (sum / n));
        Assert.True(colours.Count > 50, $"only {colours.Count} distinct colours");
        Assert.True(deviation > 10, $"brightness deviation {deviation:F1} is too flat");

        // The demo scene puts a red box at −x and a blue sphere at +x: unmirrored, red is on the left, blue on the right.
        var (redLeft, redRight) = CountHalves(image, (r, g, b) => r > 150 && g < 90 && b < 90);
        // Blue must also exceed green by more than 40, which keeps pale and cyan-like pixels out
        // of the count.
        var (blueLeft, blueRight) = CountHalves(image, (r, g, b) => b > 120 && r < 90 && b > g + 40);
        // Max(1, …) keeps the test meaningful when the wrong side has no matches: the right side
        // then still needs more than 10 pixels.
        Assert.True(redLeft > 10 * Math.Max(1, redRight), $"red left {redLeft}, right {redRight}");
        Assert.True(blueRight > 10 * Math.Max(1, blueLeft), $"blue left {blueLeft}, right {blueRight}");

        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal("window", (string?)json["mode"]);
        Assert.Equal(120, (int?)json["frames"]);
    }

    [WindowFact]
    public void The_game_window_shows_the_maze_and_reports_the_level()
    {
        using var temp = new TempFolder();
        var shot = temp.File("game.png");
        var report = temp.File("r.json");

        var (code, _, stderr) = DesktopProcess.Run(
            ["--frames", "90", "--screenshot", $"80:{shot}", "--data-dir", temp.File("data"), "--report", report], window: true);

        Assert.True(code == 0, stderr);
        var image = PngImage.Read(shot);
        var colours = new HashSet<int>();
        // Only distinct colours are counted here, so a coarser step of three pixels will do.
        for (var y = 0; y < image.Height; y += 3)
        {
            for (var x = 0; x < image.Width; x += 3)
            {
                var (r, g, b) = image[x, y];
                colours.Add((r << 16) | (g << 8) | b);
            }
        }

        Assert.True(colours.Count > 50, $"only {colours.Count} distinct colours");
        var levels = JsonNode.Parse(File.ReadAllText(report))!["levels"]!.AsArray();
        Assert.Equal(0, (int?)levels[0]!["level"]);
    }

    // Counts in the band of the 3D objects (between the sky UI and the bottom bar), left half against right half.
    private static (int Left, int Right) CountHalves(PngImage image, Func<byte, byte, byte, bool> match)
    {
        int left = 0, right = 0;
        // For a height of 960 this covers rows 384 to 575; multiplying before dividing keeps the
        // integer arithmetic from truncating the fraction to 0.
        for (var y = image.Height * 2 / 5; y < image.Height * 3 / 5; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image[x, y];
                if (match(r, g, b))
                {
                    // With a width of 540, columns 0 to 269 count as left and 270 to 539 as right.
                    if (x < image.Width / 2)
                    {
                        left++;
                    }
                    else
                    {
                        right++;
                    }
                }
            }
        }

        return (left, right);
    }
}
