/*
 * Checks how a world passes focus changes and quitting on to its components and to subscribers of
 * its events. A Listener component logs its callbacks in order, and a subscriber on the world
 * records the same event, so both routes can be compared. The quit test also writes a preference
 * to a temporary folder and reads it back through a second store.
 */
using Cellblock.Engine.Storage;
using Cellblock.Engine.Tests.Support;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Core;

public sealed class FocusAndQuitTests
{
    private sealed class Listener : Component
    {
        public List<string> Calls { get; } = [];

        protected internal override void Start() => Calls.Add("Start");

        protected internal override void OnApplicationFocus(bool focus) => Calls.Add($"focus {focus}");

        protected internal override void OnApplicationQuit() => Calls.Add("quit");
    }

    [Fact]
    public void Focus_gained_is_reported_on_the_first_frame_then_changes_as_they_happen()
    {
        var host = new TestHost();
        var listener = host.World.Create("l").AddComponent<Listener>();
        var hook = new List<bool>();
        host.World.FocusChanged += hook.Add;

        host.RunFrames(2);
        // No frame runs after these calls, so the reports must come from SetFocus itself.
        // Repeating false adds no entry, because just a change of state is reported.
        host.World.SetFocus(false);
        host.World.SetFocus(false);
        host.World.SetFocus(true);

        Assert.Equal(["Start", "focus True", "focus False", "focus True"], listener.Calls);
        Assert.Equal([true, false, true], hook);
    }

    [Fact]
    public void Quit_tells_components_and_the_hook_then_saves_preferences()
    {
        // Declared first and therefore disposed last, after the reopened store that reads from it.
        using var folder = new TempFolder();
        var prefs = StoredPreferences.Open(folder.Path);
        var host = new TestHost(new WorldOptions { Preferences = prefs });
        var listener = host.World.Create("l").AddComponent<Listener>();
        var hooked = false;
        host.World.Quitting += () => hooked = true;
        host.RunFrames(1);

        prefs.SetInt("level", 4);
        host.World.Quit();
        // The first store is closed before the folder is opened again, so the 4 read below comes
        // from disk and not from the live object.
        prefs.Dispose();

        Assert.Contains("quit", listener.Calls);
        Assert.True(hooked && host.World.Application.IsQuitting);
        using var reopened = StoredPreferences.Open(folder.Path);
        Assert.Equal(4, reopened.GetInt("level"));
    }
}
