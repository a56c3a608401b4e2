/*
 * Drives the developer console by handing text and keys straight to the overlay, then checks the
 * commands that ran and the text on show. Open builds a world with one registered command, whose
 * calls Commands records, and toggles the overlay open. Shown joins the overlay's child texts, so
 * a test can look for a fragment without knowing which text holds it.
 */
using Cellblock.Desktop.DevConsole;
using Cellblock.Engine.Input;
using Cellblock.Engine.Logging;
using Cellblock.Engine.UI;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.DevConsole;

public sealed class ConsoleOverlayTests
{
    public sealed class Commands
    {
        public List<int> Themes { get; } = [];

        public void SetTheme(int index) => Themes.Add(index);
    }

    private static (TestHost Host, ConsoleOverlay Overlay, Commands Commands) Open()
    {
        var host = new TestHost();
        var commands = new Commands();
        host.World.Console.RegisterObject(commands, "SetTheme");
        var overlay = host.World.Create("Console").AddComponent<ConsoleOverlay>();
        host.RunFrames(1);
        overlay.Toggle();
        return (host, overlay, commands);
    }

    private static string Shown(ConsoleOverlay overlay) =>
        string.Join("\n", overlay.GetComponentsInChildren<Text>().Select(t => t.Value));

    [Fact]
    public void Typed_commands_run_and_history_recalls_them()
    {
        var (_, overlay, commands) = Open();

        // The leading backquote must not end up in the command: SetTheme still runs with 2.
        overlay.HandleText("`SetTheme 2");
        overlay.HandleKey(Key.Enter);
        overlay.HandleText("SetTheme x");
        overlay.HandleKey(Key.Enter);
        overlay.HandleKey(Key.Up);
        // The rejected "SetTheme x" is kept in the history too, so the first Up recalls it and the
        // second reaches "SetTheme 2". Enter then runs that again, which gives the second 2 in
        // Themes.
        overlay.HandleKey(Key.Up);
        overlay.HandleKey(Key.Enter);

        Assert.Equal([2, 2], commands.Themes);
        Assert.Contains("> _", Shown(overlay));
    }

    [Fact]
    public void Pages_show_recent_log_lines_and_the_command_list()
    {
        var (host, overlay, _) = Open();
        Log.Info("guard group 3 turned left");
        host.RunFrames(15);
        Assert.Contains("guard group 3 turned left", Shown(overlay));

        overlay.HandleKey(Key.Tab);
        Assert.Contains("SetTheme <int>", Shown(overlay));

        // The page is added while the command list is showing, and a single Tab reaches it, so
        // added pages must follow the command list.
        overlay.AddPage("Analytics", () => ["AdjustProvider: trackEvent level_start"]);
        overlay.HandleKey(Key.Tab);
        Assert.Contains("level_start", Shown(overlay));
    }

    [Fact]
    public void Closed_console_is_invisible_and_lets_clicks_through()
    {
        var (_, overlay, _) = Open();
        overlay.HandleKey(Key.Escape);

        // Zero alpha alone would leave an unseen panel that still catches clicks, so the raycast
        // flag is checked as well.
        var group = overlay.GetComponent<CanvasGroup>()!;
        Assert.False(overlay.IsOpen);
        Assert.Equal(0, group.Alpha);
        Assert.False(group.BlocksRaycasts);
    }
}
