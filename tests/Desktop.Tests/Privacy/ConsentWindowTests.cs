/*
 * Starts the desktop game twice on one data folder and judges the consent pop-up from screenshots,
 * log text and stored preferences. The first run saves a picture at frame 20 and another at frame
 * 400; in between, the test waits for the first picture, finds the accept button in its pixels and
 * clicks the centre. Once that run has ended, the stored consents are read and a second run must
 * stay free of the pop-up. The picture checks rest on Run, which finds the longest stretch of
 * matching pixels in one row.
 */
using System.Text.Json.Nodes;
using Cellblock.Desktop.Tests.Support;
using Cellblock.Engine.Storage;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Privacy;

/// <summary>The consent pop-up in the real window: shown over the title on a first start, closed by a real click, gone on the next start.</summary>
public sealed class ConsentWindowTests
{
    private const string Shown = "Consent pop-up shows FIRST_OPEN";

    [XdotoolFact]
    public void A_fresh_data_folder_shows_the_pop_up_over_the_title_a_click_on_accept_closes_it_and_the_next_start_shows_none()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        var before = temp.File("before.png");
        var after = temp.File("after.png");

        string log;
        using (var session = new XvfbSession(["--frames", "420", "--screenshot", $"20:{before}", "--screenshot", $"400:{after}", "--data-dir", data], temp.Path))
        {
            // The game is still running here: the click has to land after frame 20 is saved and
            // before frame 400, or the second picture can't show the closed pop-up.
            var first = WaitForPicture(before);
            Assert.True(ShowsPopUp(first), "no consent pop-up on the first start");
            // Picture pixels are used as window coordinates unchanged, so the screenshot must have
            // the same scale as the window.
            var (x, y) = AcceptButton(first);

            session.Click(x, y);

            var (code, stdout, stderr) = session.WaitForExit();
            log = stdout + stderr;
            Assert.True(code == 0, log);
        }

        Assert.Contains(Shown, log, StringComparison.Ordinal);
        Assert.Contains("Consent pop-up closed; the game goes on.", log, StringComparison.Ordinal);
        Assert.False(ShowsPopUp(PngImage.Read(after)), "the pop-up is still there after the click on Accept");
        // Opened only after the first run has exited, and closed again before the second run uses
        // the same folder.
        using (var prefs = StoredPreferences.Open(data))
        {
            // The preference is a string that itself holds JSON; the comparison below also fixes
            // the order of the consents.
            var consents = JsonNode.Parse(prefs.GetString("consent_key_cache"))!["value"]!["_consents"]!.AsArray();
            Assert.Equal(["COPPA:1", "ALREADY_READ:1", "ADS:1", "ANALYTICS:1"], consents.Select(c => $"{c!["_serviceId"]}:{c["_consentType"]}"));
        }

        var again = temp.File("again.png");
        var (secondCode, secondOut, secondErr) = DesktopProcess.Run(["--frames", "60", "--screenshot", $"40:{again}", "--data-dir", data], window: true);
        Assert.True(secondCode == 0, secondErr);
        // Shorter than Shown on purpose: without the trailing FIRST_OPEN it matches the pop-up's
        // log line whatever reason follows.
        Assert.DoesNotContain("Consent pop-up shows", secondOut + secondErr, StringComparison.Ordinal);
        Assert.False(ShowsPopUp(PngImage.Read(again)), "a pop-up on the second start");
    }

    // The pop-up dims the whole screen (the sky band at the top is dark) and its card is opaque (#fbfaf7) and wider
    // than the title's own card.
    private static bool ShowsPopUp(PngImage image) =>
        TopBandLuma(image) < 90 && LongestRun(image, (r, g, b) => Near(r, g, b, 251, 250, 247, 6)).Length > image.Width * 0.85;

    /// <summary>
    /// Mean brightness from 0 to 255 over the top 8% of the rows, taking every third pixel; at a
    /// height of 720 that is rows 0 to 57.
    /// </summary>
    private static double TopBandLuma(PngImage image)
    {
        double sum = 0;
        var n = 0;
        for (var y = 0; y < image.Height * 0.08; y++)
        {
            for (var x = 0; x < image.Width; x += 3)
            {
                var (r, g, b) = image[x, y];
                sum += 0.299 * r + 0.587 * g + 0.114 * b;
                n++;
            }
        }

        return sum / n;
    }

    // The accept button: the rows with the widest run of the primary orange (#ff8a1f); its centre.
    private static (int X, int Y) AcceptButton(PngImage image)
    {
        var rows = new List<(int Y, int Start, int Length)>();
        for (var y = 0; y < image.Height; y++)
        {
            var (start, length) = Run(image, y, (r, g, b) => Near(r, g, b, 255, 138, 31, 14));
            // Only runs wider than half the picture count, which leaves out smaller orange items
            // and rows where the orange is broken up.
            if (length > image.Width * 0.5)
            {
                rows.Add((y, start, length));
            }
        }

        Assert.True(rows.Count > 10, "no accept button found in the pop-up");
        return ((int)rows.Average(r => r.Start + r.Length / 2.0), (int)rows.Average(r => r.Y));
    }

    private static (int Y, int Length) LongestRun(PngImage image, Func<int, int, int, bool> match)
    {
        var best = (Y: 0, Length: 0);
        for (var y = 0; y < image.Height; y += 2)
        {
            var (_, length) = Run(image, y, match);
            if (length > best.Length)
            {
                best = (y, length);
            }
        }

        return best;
    }

    /// <summary>
    /// Longest unbroken match in row y; the first wins a tie, and no match gives (0, 0).
    /// </summary>
    private static (int Start, int Length) Run(PngImage image, int y, Func<int, int, int, bool> match)
    {
        var best = (Start: 0, Length: 0);
        var start = -1;
        // Goes one step past the last pixel so that a run touching the right edge is closed too:
        // with width 5 and matches at 3 and 4, x = 5 records length 2. The width test comes first
        // and keeps that step from reading a pixel.
        for (var x = 0; x <= image.Width; x++)
        {
            var inside = x < image.Width && match(image[x, y].R, image[x, y].G, image[x, y].B);
            if (inside && start < 0)
            {
                start = x;
            }
            else if (!inside && start >= 0)
            {
                if (x - start > best.Length)
                {
                    best = (start, x - start);
                }

                start = -1;
            }
        }

        return best;
    }

    private static bool Near(int r, int g, int b, int R, int G, int B, int tolerance) =>
        Math.Abs(r - R) <= tolerance && Math.Abs(g - G) <= tolerance && Math.Abs(b - B) <= tolerance;

    /// <summary>
    /// Polls because the file can exist before it is complete; a read that fails on partial data is
    /// tried again until the time limit fails the test.
    /// </summary>
    private static PngImage WaitForPicture(string path)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                if (File.Exists(path))
                {
                    return PngImage.Read(path);
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException)
            {
                // Still being written.
            }

            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the first screenshot was not written within 60 s");
            Thread.Sleep(100);
        }
    }
}
