/*
 * Checks that PauseOverlay stops game time while the window lacks focus, shows itself meanwhile,
 * and lets the game go on when focus returns.
 */
using System.Numerics;
using Cellblock.Desktop.Screens;
using Cellblock.Engine.Tweens;
using Cellblock.Engine.UI;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Screens;

public sealed class PauseOverlayTests
{
    [Fact]
    public void Focus_loss_freezes_game_time_and_shows_paused_until_focus_returns()
    {
        var host = new TestHost();
        var overlay = host.World.Create("Pause").AddComponent<PauseOverlay>();
        var mover = host.World.Create("mover").Transform;
        // The move must still be under way after 30 frames; a finished one would stand still
        // without any pause.
        mover.MoveTo(new Vector3(10, 0, 0), 2f).SetEase(Ease.Linear);
        host.RunFrames(30);
        var x = mover.Position.X;
        var posted = 0;

        host.World.SetFocus(false);
        // Posted callbacks must still run during the pause, although tweens stand still.
        host.World.SyncContext.Post(_ => posted++, null);
        host.RunFrames(120);

        Assert.True(overlay.IsPaused);
        Assert.Equal(x, mover.Position.X);
        Assert.Equal(1, posted);
        Assert.Equal(1, overlay.GetComponent<CanvasGroup>()!.Alpha);

        host.World.SetFocus(true);
        host.RunFrames(30);
        Assert.False(overlay.IsPaused);
        Assert.True(mover.Position.X > x);
        Assert.Equal(0, overlay.GetComponent<CanvasGroup>()!.Alpha);
    }
}
