/*
 * Checks what the HUD tells the player beyond its plain counters: the view angle on wide windows,
 * the threat marker and radar, the cues of a catch, the Ready/Go hold, level labels and what the
 * minimap draws. Tests of play start a GameFixture, put the prisoner on a cell with BeginAt, then
 * either call the UI directly or step the host and read the UI's state. The window test builds a
 * bare host with Screen instead, and two others need no world.
 */
using Cellblock.Engine.Audio;
using Cellblock.Game.Hud;
using Cellblock.Game.Tests.Support;
using Cellblock.Testing;
using RenderCamera = Cellblock.Engine.Rendering.Camera;

namespace Cellblock.Game.Tests.Hud;

public sealed class HudFeedbackTests
{
    /// <summary>
    /// Looks the UI up in the fixture on every use, so a test must have started a GameFixture
    /// before it touches this.
    /// </summary>
    private static UIController Ui => GameFixture.Ui;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1270, 400)]
    [InlineData(1000, 1000)]
    public void Wide_windows_keep_the_horizontal_field_of_view_above_the_floor(int width, int height)
    {
        // Starts from a portrait window, where the vertical angle is the plain 60°, so that the
        // wide size arrives as a change and not as the first measurement.
        var (host, ui, camera) = Screen(540, 960);
        Assert.Equal(60f, camera.FieldOfView, 3);

        // A live resize re-measures: the scaler switches to height and the view widens.
        host.World.Input.SetScreen(width, height, 96f);
        // The new size takes effect when a frame runs; without it the old angle would be read.
        host.RunFrames(1);

        // Height over width, the ratio the UI works with: 1280x720 gives 0.5625, a square window
        // 1.
        var a = height / (float)width;
        Assert.True(UIController.HorizontalFieldOfView(camera.FieldOfView, a) >= UIController.HorizontalFieldOfViewFloor - 0.01f,
            $"{UIController.HorizontalFieldOfView(camera.FieldOfView, a):0.0}° at {width}x{height}");
        Assert.All(ui.Screens, s => Assert.Equal(1f, s.Canvas.MatchWidthOrHeight));
    }

    [Fact]
    public void The_floor_leaves_portrait_and_tablet_shapes_as_they_were()
    {
        // Ratios of about 16:9 and 4:3 in portrait give 0 here, which stands for no widening.
        Assert.Equal(0f, UIController.WideRatioScale(1.7777778f));
        Assert.Equal(0f, UIController.WideRatioScale(1.3433334f));
        // 1280×720 was a 19° tunnel (ratio 0.316); the floor lifts it to 43° vertical, 70° across.
        Assert.Equal(43.0f, UIController.WideRatioScale(0.5625f) * 60f, 1);
    }

    [Fact]
    public void Guards_close_behind_raise_a_marker_that_grows_as_they_near()
    {
        var game = GameFixture.Start(TestLevels.Forty(enemies: 1));
        game.BeginAt(0, 4);
        var guard = game.Level.Enemies[0];
        // The view direction is flattened so that the guard is moved level with the prisoner, and
        // normalized below so that the factors are true distances.
        var forward = GameFixture.Rig.YRotation.Forward with { Y = 0f };
        var player = game.Player.Transform.Position;

        // Five units ahead: a guard in view raises no threat, though he is nearer than the one at
        // 8 units behind that does. UpdateDetectors is called directly and no frame runs, so the
        // guard stays exactly where he is put.
        guard.Transform.Position = player + Vector3.Normalize(forward) * 5f;
        Ui.UpdateDetectors();
        Assert.Equal(0f, Ui.ThreatLevel);
        Assert.False(Ui.ThreatMarker.GameObject.ActiveSelf);

        guard.Transform.Position = player - Vector3.Normalize(forward) * 8f;
        Ui.UpdateDetectors();
        var far = Ui.ThreatLevel;
        var farScale = Ui.ThreatMarker.Transform.LocalScale.X;
        Assert.True(Ui.ThreatMarker.GameObject.ActiveSelf);

        guard.Transform.Position = player - Vector3.Normalize(forward) * 3f;
        Ui.UpdateDetectors();
        // The far level must be above 0 as well, or a marker that ignored the guard at 8 units
        // would still pass as growing.
        Assert.True(Ui.ThreatLevel > far && far > 0f);
        Assert.True(Ui.ThreatMarker.Transform.LocalScale.X > farScale);
        Assert.Equal("GuardAlert", WorldAudio.For(game.World).LastSound);

        // One unit past the threat distance the marker must go out again, not just shrink.
        guard.Transform.Position = player - Vector3.Normalize(forward) * (UIController.ThreatDistance + 1f);
        Ui.UpdateDetectors();
        Assert.False(Ui.ThreatMarker.GameObject.ActiveSelf);
    }

    [Fact]
    public void Radar_tells_guards_from_coins_by_shape_and_size()
    {
        var game = GameFixture.Start(TestLevels.Forty(enemies: 1));
        game.BeginAt(0, 4);

        var guard = Ui.EnemyDetectors[0].Image;
        var coin = Ui.CollectibleDetector!.Image;
        Assert.Equal(Engine.UI.ImageShape.Chevron, guard.Shape);
        Assert.Equal(Engine.UI.ImageShape.Circle, coin.Shape);
        Assert.True(guard.RectTransform!.SizeDelta.X > coin.RectTransform!.SizeDelta.X);
    }

    [Fact]
    public void A_catch_that_costs_a_heart_shows_the_loss_and_lights_the_group_that_struck()
    {
        var game = GameFixture.Start(TestLevels.Forty(enemies: 1));
        game.BeginAt(0, 4);
        var group = game.Level.Enemies[0];
        // The test levels' groups carry no figures; one body part in the scene's shared guard material stands in.
        var torso = game.World.Create("Torso", group.Transform).AddComponent<Engine.Rendering.MeshRenderer>();
        torso.Material = new Engine.Rendering.Material("Guard", Color.Gray);
        // Keeps the material object itself, so that the test can tell a swapped material from a
        // recoloured one.
        var own = torso.Material;

        game.Controller.OnPlayerCaught(group);
        Assert.Equal("Hit", WorldAudio.For(game.World).LastSound);
        // The sound is due at once with the catch; the visible cues are read after a frame has
        // run.
        game.Host.RunFrames(1);

        Assert.True(Ui.HitCue.GameObject.ActiveSelf);
        Assert.Equal(1, Ui.FXRoot.ChildCount);
        Assert.True(group.GetComponent<HitHighlight>()!.IsLit);
        // The group must glow through another material: the guard material is shared, so lighting
        // it in place would light the other groups too.
        Assert.NotSame(own, torso.Material);
        Assert.True(torso.Material.Emission.R > 0f);

        // After 1.6 seconds both the cue and the glow must be over, and the renderer must hold the
        // very material it had before.
        game.Host.Advance(1.6);
        Assert.False(Ui.HitCue.GameObject.ActiveSelf);
        Assert.False(group.GetComponent<HitHighlight>()!.IsLit);
        Assert.Same(own, torso.Material);
    }

    [Fact]
    public void The_repulse_tints_the_view_instead_of_whiting_it_out()
    {
        // No world is needed, as only the colour the controller is constructed with is read.
        var ui = new UIController();
        Assert.True(ui.ToRepulseColor.A <= 0.35f);
        Assert.True(ui.ToRepulseColor.B > ui.ToRepulseColor.R, "a cool tint, not white");
    }

    [Fact]
    public void Retry_holds_the_game_for_ready_and_go_before_play_resumes()
    {
        var game = GameFixture.Start(TestLevels.Forty(enemies: 1));
        game.BeginAt(0, 4);
        // The catches follow one another without a frame between them, and the retry is then
        // called directly instead of through its button.
        for (var i = 0; i < 3; i++)
        {
            game.Controller.OnPlayerCaught(game.Level.Enemies[0]);
        }

        Ui.OnClick_Retry();
        var start = game.Player.Transform.Position;
        var words = new List<string>();
        var frames = 0;
        game.Host.RunUntil("the countdown to start play", () =>
        {
            frames++;
            // A word is noted only when it differs from the last one, so the list holds the
            // sequence and not one entry per frame.
            if (Ui.CountDownRoot.ActiveSelf && (words.Count == 0 || words[^1] != Ui.CountDownText.Value))
            {
                words.Add(Ui.CountDownText.Value);
            }

            // Checked at each poll of the wait, so a prisoner who moved during the hold would fail
            // the test even if he came back.
            Assert.Equal(start, game.Player.Transform.Position);
            return !Ui.IsHoldingForCountDown;
        }, maxFrames: 200);

        Assert.Equal(["Ready?", "Go!"], words);
        // At 60 frames a second this is a hold of 1 to about 1.17 seconds.
        Assert.InRange(frames, 60, 70);
        Assert.False(game.World.Time.Paused);
        Assert.False(Ui.CountDownRoot.ActiveSelf);
        Assert.True(game.Controller.IsLevelPlaying);
        // Standing still was required during the hold; now he must move, which shows that play
        // really resumed.
        game.Host.RunFrames(30);
        Assert.NotEqual(start, game.Player.Transform.Position);
    }

    [Fact]
    public void Coming_back_from_a_pause_counts_down_before_play_resumes()
    {
        var game = GameFixture.Start(TestLevels.Forty(enemies: 1));
        game.BeginAt(0, 4);
        game.Host.RunFrames(5);

        game.World.Time.Paused = true;
        game.Host.RunFrames(10);
        game.World.Time.Paused = false;
        // The frame after the pause is lifted is where the UI notices the return and pauses the
        // world again for its own countdown.
        game.Host.RunFrames(1);

        Assert.True(Ui.IsHoldingForCountDown);
        Assert.True(game.World.Time.Paused);
        Assert.Equal("Ready?", Ui.CountDownText.Value);
        // The hold has to run out although the world is paused throughout it; the 0.05 seconds are
        // a margin past its end.
        game.Host.Advance(UIController.HoldSeconds + 0.05);
        Assert.False(Ui.IsHoldingForCountDown);
        Assert.False(game.World.Time.Paused);
    }

    [Fact]
    public void Level_number_and_name_show_on_title_display_and_victory_panel()
    {
        var game = GameFixture.Start(TestLevels.Forty(enemies: 1));
        var name = game.Controller.PlayedLevels[^1].LevelName;

        Assert.Equal($"Level 1 · {name}", Ui.LevelLabel);
        Assert.Equal(Ui.LevelLabel, Ui.TitleLevelText.Value);
        Assert.Equal(Ui.LevelLabel, Ui.LevelText.Value);
        // The victory text may go on after the label, so only its beginning is compared.
        Assert.StartsWith(Ui.LevelLabel, Ui.VictoryLevelText.Value);
    }

    [Fact]
    public void The_minimap_keeps_a_trail_of_visited_cells_that_only_it_shows()
    {
        var game = GameFixture.Start(TestLevels.Runway(enemies: 0));
        // A runway without guards lets him run for the whole three seconds without being caught.
        game.BeginAt(0, 3);
        var trail = Ui.GetComponent<MinimapTrail>()!;

        game.Host.Advance(3);

        var marks = game.Level.GetComponentsInChildren<Engine.Rendering.MeshRenderer>().Where(r => r.GameObject.Name == "Trail mark").ToList();
        Assert.True(trail.Count >= 2, $"{trail.Count} cells marked");
        // With at least two cells marked, equal counts also keep the checks below from passing on
        // an empty list.
        Assert.Equal(trail.Count, marks.Count);
        var cameras = Ui.GetComponent<HudVisionCameras>()!;
        Assert.All(marks, m => Assert.True(cameras.MinimapCamera!.Sees(m.GameObject.Layer)));
        // Visibility is decided by layer: a mark's layer must be missing from the main and the
        // rear camera but present in the minimap's.
        Assert.All(marks, m => Assert.False(RenderCamera.MainOf(game.World)!.Sees(m.GameObject.Layer)));
        Assert.All(marks, m => Assert.False(cameras.RearCamera!.Sees(m.GameObject.Layer)));
    }

    [Fact]
    public void Blob_shadows_show_in_the_game_view_and_the_mirror_but_not_on_the_minimap()
    {
        var game = GameFixture.Start(TestLevels.Runway(enemies: 1));
        game.BeginAt(0, 3);
        game.Host.RunFrames(1);

        var shadows = game.World.FindAll<Engine.Rendering.MeshRenderer>().Where(r => r.GameObject.Name == "Blob shadow").ToList();
        // Assert.All accepts an empty list, so a renamed or missing shadow has to be caught here.
        Assert.NotEmpty(shadows);
        var cameras = Ui.GetComponent<HudVisionCameras>()!;
        Assert.All(shadows, s => Assert.False(cameras.MinimapCamera!.Sees(s.GameObject.Layer)));
        Assert.All(shadows, s => Assert.True(RenderCamera.MainOf(game.World)!.Sees(s.GameObject.Layer)));
        Assert.All(shadows, s => Assert.True(cameras.RearCamera!.Sees(s.GameObject.Layer)));
        // Everything else on the minimap stays: the level's own shapes are all on layers it sees.
        var others = game.Level.GetComponentsInChildren<Engine.Rendering.MeshRenderer>().Where(r => r.GameObject.Name != "Blob shadow");
        Assert.All(others, r => Assert.True(cameras.MinimapCamera!.Sees(r.GameObject.Layer), r.GameObject.Name));
    }

    /// <summary>
    /// Builds a UI without a level. The window size and the camera tagged as main are in place
    /// before the UI is created, and one frame lets it measure them.
    /// </summary>
    private static (TestHost Host, UIController Ui, RenderCamera Camera) Screen(int width, int height)
    {
        var host = new TestHost();
        host.World.Input.SetScreen(width, height, 96f);
        var camera = host.World.Create("Camera").AddComponent<RenderCamera>();
        camera.GameObject.Tag = RenderCamera.MainCameraTag;
        var ui = host.World.Create("UI").AddComponent<UIController>();
        host.RunFrames(1);
        return (host, ui, camera);
    }
}
