using Cellblock.Game.Hud;
using Cellblock.Game.Tests.Support;

namespace Cellblock.Game.Tests.Hud;

public sealed class MinimapTests
{
    private static UIController Ui => GameFixture.Ui;

    [Fact]
    public void Minimap_and_mirror_show_what_their_cameras_render()
    {
        var game = GameFixture.Start(TestLevels.Forty(enemies: 1));
        var cameras = game.World.FindFirst<HudVisionCameras>()!;

        var map = cameras.MinimapCamera!;
        Assert.True(map.Orthographic);
        Assert.Same(game.Player.MinimapCam, map.Transform);
        Assert.Equal(Ui.MiniMap.GetComponentsInChildren<Engine.UI.Image>(includeInactive: true).Single(i => i.TextureName is not null).TextureName, map.TargetTexture!.Name);
        var rear = cameras.RearCamera!;
        Assert.Equal(Ui.Rear.GetComponentsInChildren<Engine.UI.Image>(includeInactive: true).Single(i => i.TextureName is not null).TextureName, rear.TargetTexture!.Name);
        // The mirror looks back along the view.
        Assert.True(Vector3.Dot(rear.Transform.Forward, Cellblock.Game.Camera.CameraRig.Instance.Camera.Forward) < -0.99f);
    }

    [Fact]
    public void A_guard_ahead_shows_above_the_prisoner_on_the_minimap()
    {
        var (game, markers) = Begin();
        var guard = game.Level.Enemies[0];
        var forward = game.Player.VisualRoot.Forward;
        guard.Stop();
        guard.Transform.Position = game.Player.Transform.Position + new Vector3(forward.X, 0f, forward.Z) * 8f;

        game.Host.RunFrames(2);

        var dot = markers.Markers[0].Dot;
        Assert.True(dot.GameObject.ActiveSelf);
        var at = dot.RectTransform!.AnchoredPosition;
        Assert.True(at.Y > 0f && MathF.Abs(at.X) < 1f, $"marker at {at}");
    }

    [Fact]
    public void A_stunned_group_blinks_and_a_revealed_group_gets_its_ring()
    {
        var (game, markers) = Begin();
        var guard = game.Level.Enemies[0];
        guard.Stop();
        guard.Transform.Position = game.Player.Transform.Position + new Vector3(3f, 0f, 3f);
        var (dot, ring) = markers.Markers[0];

        guard.GetStun(2f);
        var alphas = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            game.Host.RunFrames(1);
            alphas.Add(dot.Color.A);
        }

        Assert.True(alphas.Max() - alphas.Min() > 0.5f, "the stunned marker does not blink");
        Assert.False(ring.GameObject.ActiveSelf);

        game.Level.SeeEnemiesForXSeconds(1f);
        game.Host.RunFrames(2);
        Assert.True(ring.GameObject.ActiveSelf);
        game.Host.Advance(1.1);
        Assert.False(ring.GameObject.ActiveSelf);

        game.Host.Advance(2);
        Assert.True(guard.CanCatchPlayer);
        game.Host.RunFrames(1);
        Assert.Equal(1f, dot.Color.A);
    }

    private static (GameFixture Game, MinimapMarkers Markers) Begin()
    {
        var game = GameFixture.Start(TestLevels.Forty(enemies: 1));
        game.BeginAt(0, 4);
        game.Host.RunFrames(1);
        return (game, Ui.MinimapMarkers!);
    }
}
