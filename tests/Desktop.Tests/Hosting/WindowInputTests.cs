using System.Globalization;
using System.Text.Json.Nodes;
using Cellblock.Desktop.Tests.Support;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Hosting;

public sealed class WindowInputTests
{
    private const int Frames = 600;

    // Starts the game, waits for its window, then sends each press and its release in one xdotool call, so both
    // reach the window in the same event poll: a click on "Tap to start" (at 270, 740 in the 540×960 window), and
    // after the countdown a right and a left arrow tap. With one of them at least the straight run ahead has a branch.
    private const string Script = """
        "$1" "$2" --frames "$4" --seed 1 --consent accept --data-dir "$3/data" --report "$3/r.json" &
        game=$!
        window=$(timeout 60 xdotool search --sync --onlyvisible --name '^Cellblock$' | head -n 1)
        [ -n "$window" ] || { echo "no window appeared" >&2; kill $game; exit 3; }
        sleep 1.5
        xdotool mousemove --window "$window" 270 740 mousedown 1 mouseup 1
        sleep 2.5
        xdotool keydown Right keyup Right
        sleep 0.4
        xdotool keydown Left keyup Left
        wait $game
        """;

    [XdotoolFact]
    public void A_zero_length_click_on_tap_to_start_begins_the_level_and_zero_length_arrow_taps_book_a_turn()
    {
        using var temp = new TempFolder();

        var (code, _, stderr) = DesktopProcess.RunScriptOnXvfb(Script, [temp.Path, Frames.ToString(CultureInfo.InvariantCulture)]);

        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("Mouse clicks shorter than a frame may be missed", stderr, StringComparison.Ordinal);
        var report = JsonNode.Parse(File.ReadAllText(temp.File("r.json")))!;
        Assert.Equal(Frames, (int?)report["frames"]);
        var level = report["levels"]![0]!;
        Assert.True((double?)level["timePlayed"] > 1, $"the level did not begin: {level.ToJsonString()}");
        Assert.True((int?)level["turnsBooked"] >= 1, $"no turn was booked: {level.ToJsonString()}");
    }
}
