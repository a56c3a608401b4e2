/*
 * Checks player settings from the panel down to the running game and the stored preferences. Most
 * tests build the game scene through the Panel helper, change settings directly or by pointer
 * input, and read the effect from the camera, controller or audio. The restart tests dispose the
 * preferences and reopen the same folder, so the values must come back from disk.
 */
using Cellblock.Desktop.Screens;
using Cellblock.Desktop.Tests.Support;
using Cellblock.Engine;
using Cellblock.Engine.Audio;
using Cellblock.Engine.Storage;
using Cellblock.Game.Core;
using Cellblock.Game.Scene;
using Cellblock.Game.View;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Screens;

public sealed class SettingsPanelTests
{
    [Fact]
    public void Settings_apply_to_the_game_and_survive_a_restart()
    {
        using var temp = new TempFolder();
        var dataDir = temp.File("data");
        Directory.CreateDirectory(dataDir);

        using (var prefs = StoredPreferences.Open(dataDir))
        {
            var (host, panel) = Panel(prefs);
            var rig = host.World.FindFirst<CameraRig>()!;
            // The setting moves the lower field of view and keeps the gap to the upper one, so the
            // gap is noted before the change: at 70 the pair must be 70 and 70 + spread.
            var spread = rig.MaxFOV - rig.MinFOV;

            panel.Settings.Haptics = false;
            panel.Settings.HeadBob = false;
            panel.Settings.FieldOfView = 70;
            panel.Settings.ApplyTo(host.World);
            panel.Close();

            Assert.False(host.World.FindFirst<GameController>()!.EnableHaptics);
            Assert.Equal((70f, 70f + spread), (rig.MinFOV, rig.MaxFOV));
            Assert.All(host.World.FindAll<CameraHeadBob>(), b => Assert.False(b.Enabled));
        }

        // The first preferences object is disposed by now, so these values come from the data
        // folder and not from memory.
        using var reopened = StoredPreferences.Open(dataDir);
        var settings = new PlayerSettings(reopened);
        Assert.Equal((false, 70f, false), (settings.Haptics, settings.FieldOfView, settings.HeadBob));
    }

    [Fact]
    public void Volume_and_mute_apply_to_the_sound_and_survive_a_restart()
    {
        using var temp = new TempFolder();
        var dataDir = temp.File("data");
        Directory.CreateDirectory(dataDir);

        using (var prefs = StoredPreferences.Open(dataDir))
        {
            var (host, panel) = Panel(prefs);
            // Nothing is stored yet, so the panel must already have applied the default volume by
            // itself.
            Assert.Equal(PlayerSettings.DefaultVolume, WorldAudio.For(host.World).MasterVolume);

            panel.Settings.Volume = 0.3f;
            panel.Settings.Muted = true;
            panel.Settings.ApplyTo(host.World);
            panel.Close();

            Assert.Equal(0.3f, WorldAudio.For(host.World).MasterVolume);
            Assert.True(WorldAudio.For(host.World).Muted);
        }

        using var reopened = StoredPreferences.Open(dataDir);
        var settings = new PlayerSettings(reopened);
        Assert.Equal((0.3f, true), (settings.Volume, settings.Muted));
    }

    [Fact]
    public void Toggle_rows_show_their_state_as_a_switch()
    {
        var (host, panel) = Panel(StoredPreferences.InMemory());
        panel.Open();
        var row = panel.GetComponentsInChildren<Cellblock.Engine.UI.Button>(includeInactive: true).First(b => b.Name == "Sound");
        // The knob is the first child of the row's switch; its x is positive when the switch is on
        // and negative when off.
        var knob = row.Transform.Children.First(c => c.GameObject.Name == "Switch").Children[0].GameObject.GetComponent<Cellblock.Engine.UI.RectTransform>()!;
        Assert.True(knob.AnchoredPosition.X > 0f);

        var centre = row.GetComponent<Cellblock.Engine.UI.RectTransform>()!.GetScreenRect().Center;
        // Press and release each get their own frame, so that the input is seen going down and
        // then up as one click.
        host.World.Input.SetPointer(true, centre);
        host.RunFrames(1);
        host.World.Input.SetPointer(false, centre);
        host.RunFrames(1);

        // The row shows sound as on while the setting holds Muted, so switching the row off turns
        // Muted on.
        Assert.True(panel.Settings.Muted);
        Assert.True(knob.AnchoredPosition.X < 0f);
        // The test doesn't call ApplyTo here: the click alone has to reach the audio.
        Assert.True(WorldAudio.For(host.World).Muted);
    }

    [Fact]
    public void Stored_values_out_of_range_fall_back_inside_it()
    {
        var prefs = StoredPreferences.InMemory();
        // Both values lie above their range and must come back as its upper end: 400 as
        // MaxFieldOfView and 7 as 1.
        prefs.SetFloat("settings_fov", 400);
        prefs.SetFloat("settings_volume", 7);
        Assert.Equal(PlayerSettings.MaxFieldOfView, new PlayerSettings(prefs).FieldOfView);
        Assert.Equal(1f, new PlayerSettings(prefs).Volume);
        // With nothing stored, haptics default to on.
        Assert.True(new PlayerSettings(StoredPreferences.InMemory()).Haptics);
    }

    [Fact]
    public void Clicking_settings_on_the_title_opens_the_panel_without_starting_the_level()
    {
        var host = new TestHost();
        GameScene.Build(host.World);
        var panel = host.World.Create("Settings").AddComponent<SettingsPanel>();
        host.RunFrames(3);
        // Found while the panel is closed and without including inactive objects, so this is the
        // button shown over the title.
        var button = panel.GetComponentsInChildren<Cellblock.Engine.UI.Button>().First(b => b.Name == "Settings");
        var centre = button.GetComponent<Cellblock.Engine.UI.RectTransform>()!.GetScreenRect().Center;

        host.World.Input.SetPointer(true, centre);
        host.RunFrames(1);
        host.World.Input.SetPointer(false, centre);
        host.RunFrames(2);

        Assert.True(panel.IsOpen);
        // The click must stop at the button: had it reached the title as well, the level would
        // have started and the screen changed.
        Assert.Equal(Cellblock.Game.Hud.UIController.ScreenType.Title, Cellblock.Game.Hud.UIController.Instance.CurrentScreen);
    }

    // The game scene with the settings panel over it, started.
    private static (TestHost Host, SettingsPanel Panel) Panel(StoredPreferences prefs)
    {
        // The panel gets no preferences directly; they reach it through the world's options, so
        // these must be set before the scene is built.
        var host = new TestHost(new WorldOptions { Preferences = prefs });
        GameScene.Build(host.World);
        var panel = host.World.Create("Settings").AddComponent<SettingsPanel>();
        // Lets the components start before a test reads or changes them.
        host.RunFrames(2);
        return (host, panel);
    }
}
