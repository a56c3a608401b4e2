/*
 * Follows a haptic from the game controller through the static platform hook to the desktop
 * vibrator, and on to the glow that HapticPulse draws from the same vibrator.
 */
using Cellblock.Desktop.Screens;
using Cellblock.Engine.UI;
using Cellblock.Game.Haptics;
using Cellblock.Game.Scene;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Screens;

public sealed class HapticPulseTests : IDisposable
{
    /// <summary>
    /// Platform is static and outlives the test, so it is cleared to keep this vibrator out of
    /// later ones.
    /// </summary>
    public void Dispose() => AndroidTriggerHaptics.Platform = null;

    [Fact]
    public void Game_haptics_reach_the_desktop_vibrator_and_glow_unless_switched_off()
    {
        var vibrator = new DesktopVibrator();
        AndroidTriggerHaptics.Platform = vibrator;
        var host = new TestHost();
        var controller = GameScene.Build(host.World);
        var pulse = host.World.Create("Pulse").AddComponent<HapticPulse>(p => p.Vibrator = vibrator);
        host.RunFrames(2);
        var glow = pulse.GetComponentsInChildren<Image>().Single();

        controller.TriggerHaptics(HapticFeedbackType.SelectionChange);
        host.RunFrames(1);
        Assert.Equal("oneShot [13] @ [20]", Assert.Single(vibrator.Played).ToString());
        Assert.True(glow.Color.A > 0);

        host.Advance(0.5);
        Assert.Equal(0, glow.Color.A);

        controller.EnableHaptics = false;
        controller.TriggerHaptics(HapticFeedbackType.Failure);
        // Still the one entry from before: with haptics off, the second trigger adds nothing.
        Assert.Single(vibrator.Played);
    }
}
