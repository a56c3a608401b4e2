/*
 * Checks the minimap and the rear mirror from both ends: the HUD images must name the textures
 * their cameras render into, and a revealed guard must land in the right part of the map picture.
 * Both tests start a level and find the cameras through HudVisionCameras in the world. The second
 * works out the marker's place in the picture from the camera's axes, so no image is read back.
 */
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
        // Single demands exactly one textured image under the panel, inactive ones included; a
        // second one would throw here before any names are compared.
        Assert.Equal(Ui.MiniMap.GetComponentsInChildren<Engine.UI.Image>(includeInactive: true).Single(i => i.TextureName is not null).TextureName, map.TargetTexture!.Name);
        var rear = cameras.RearCamera!;
        Assert.Equal(Ui.Rear.GetComponentsInChildren<Engine.UI.Image>(includeInactive: true).Single(i => i.TextureName is not null).TextureName, rear.TargetTexture!.Name);
        // The mirror looks back along the view, and skips what the level's walls hide; the next level brings its own.
        Assert.True(Vector3.Dot(rear.Transform.Forward, Cellblock.Game.View.CameraRig.Instance.Camera.Forward) < -0.99f);
        game.Host.RunFrames(1);
        var first = Assert.IsType<Cellblock.Game.Scene.MazeOcclusion>(rear.Occlusion);
        game.Controller.LoadLevel();
        game.Host.RunFrames(1);
        // The type alone would also match an occlusion kept from the old level, so the instance
        // itself has to differ after the load.
        Assert.NotSame(first, Assert.IsType<Cellblock.Game.Scene.MazeOcclusion>(rear.Occlusion));
    }

    [Fact]
    public void The_minimap_camera_sees_a_revealed_guard_marker_ahead_of_the_prisoner_toward_the_top()
    {
        var game = GameFixture.Start(TestLevels.Forty(enemies: 1));
        game.BeginAt(0, 4);
        game.Host.RunFrames(1);
        var map = game.World.FindFirst<HudVisionCameras>()!.MinimapCamera!;
        var guard = game.Level.Enemies[0];
        Assert.NotNull(guard.MapRenderer);
        // The marker must start hidden, or its being active after the reveal would prove nothing.
        Assert.False(guard.MapRenderer.GameObject.ActiveInHierarchy);

        game.Level.SeeEnemiesForXSeconds(2f);
        var forward = game.Player.VisualRoot.Forward;
        // Dropping Y keeps the guard at the prisoner's height, about 8 units ahead along his
        // facing.
        var at = game.Player.Transform.Position + new Vector3(forward.X, 0f, forward.Z) * 8f;
        guard.Transform.Position = at;
        game.Host.RunFrames(1);

        var marker = guard.MapRenderer.Transform.Position;
        Assert.True(guard.MapRenderer.GameObject.ActiveInHierarchy);
        Assert.True(map.Sees(guard.MapRenderer.GameObject.Layer));
        var d = marker - map.Transform.Position;
        var depth = Vector3.Dot(d, map.Transform.Forward);
        // A marker nearer than the near plane or beyond the far plane would not be drawn, even
        // with its layer visible and its place in the picture correct.
        Assert.InRange(depth, map.NearClip, map.FarClip);
        // Orthographic: the view's up and right give the place in the picture, ±1 at the edges.
        var up = Vector3.Dot(d, map.Transform.Up) / map.OrthographicSize;
        var right = Vector3.Dot(d, map.Transform.Right) / map.OrthographicSize;
        // Ahead must mean the upper part of the picture, still inside its edge, and close to the
        // middle sideways. With an OrthographicSize of 20, for example, 8 units along the camera's
        // up would give 0.4.
        Assert.InRange(up, 0.2f, 1f);
        Assert.InRange(right, -0.1f, 0.1f);
    }
}
