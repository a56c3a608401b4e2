/*
 * Checks the radar arrows that point at guards and at the current point of interest: their fade,
 * colour, place around the screen centre, and removal. Most tests bypass the frame loop by handing
 * a made-up target position to UpdateDetector, or by moving the prisoner and calling
 * UpdateDetectors, and read the arrow back at once. Begin sets up the shared scene, while
 * PlayerPosition and Forward supply the origin and heading from which targets are placed.
 */
using Cellblock.Game.Hud;
using Cellblock.Game.Tests.Support;
using Cellblock.Game.View;

namespace Cellblock.Game.Tests.Hud;

public sealed class RadarTests
{
    private static UIController Ui => GameFixture.Ui;

    /// <summary>
    /// The expected alpha is 0.8 up to 15 units and then falls in a straight line to 0 at 30. At 20
    /// units that is 0.8 * (30 - 20) / 15 = 0.5333, and at 29 it is 0.8 / 15 = 0.0533.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.8f)]
    [InlineData(15f, 0.8f)]
    [InlineData(20f, 0.5333f)]
    [InlineData(29f, 0.0533f)]
    [InlineData(30f, 0f)]
    public void Guard_arrow_fades_with_distance(float distance, float alpha)
    {
        var (game, detector) = Begin();

        // The 7 units of height must not count as distance: measured in space, 20 units ahead
        // would become about 21.2 and the alpha would drop to about 0.47.
        Ui.UpdateDetector(detector, PlayerPosition(game) + Forward() * distance + new Vector3(0f, 7f, 0f), true);

        Assert.Equal(alpha, detector.Image.Color.A, 3);
        Assert.Equal(Ui.EnemyColor.R, detector.Image.Color.R, 3);
    }

    /// <summary>
    /// The turn is a yaw from the view direction, where +90 degrees leads to the right. Screen Y
    /// grows upward here, so a guard straight ahead belongs at (0, 1).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(270f, -1f, 0f)]
    public void Arrow_sits_on_the_screen_side_of_its_guard(float turn, float screenX, float screenY)
    {
        var (game, detector) = Begin();
        var direction = Vector3.Transform(Forward(), Quaternion.CreateFromYawPitchRoll(turn * MathX.Deg2Rad, 0f, 0f));

        // Read back at once: the next frame's radar update would turn it toward the real guard.
        Ui.UpdateDetector(detector, PlayerPosition(game) + direction * 20f, true);

        var centre = new Vector2(game.World.Input.ScreenWidth, game.World.Input.ScreenHeight) / 2f;
        // Normalizing leaves only the direction from the screen centre, so the radius of the
        // arrow's circle does not matter.
        var offset = Vector2.Normalize(detector.Image.RectTransform!.GetScreenRect().Center - centre);
        Assert.Equal(screenX, offset.X, 2);
        Assert.Equal(screenY, offset.Y, 2);
    }

    [Fact]
    public void A_guard_beyond_thirty_units_hides_its_arrow_without_turning_it()
    {
        var (game, detector) = Begin();
        var right = Vector3.Transform(Forward(), Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f));
        Ui.UpdateDetector(detector, PlayerPosition(game) + right * 20f, true);
        var turned = detector.Transform.LocalRotation;

        // The second target lies on the opposite side, so an arrow that still followed it would
        // end up half a turn away from the stored rotation.
        Ui.UpdateDetector(detector, PlayerPosition(game) - right * 35f, true);

        Assert.Equal(0f, detector.Image.Color.A);
        Assert.Equal(turned, detector.Transform.LocalRotation);
    }

    [Fact]
    public void Coin_arrow_is_solid_far_from_the_point_of_interest_and_clear_near_it()
    {
        var (game, _) = Begin();
        var coin = Ui.CollectibleDetector!;
        // With the exit open the point of interest is the helicopter, which stays put wherever the prisoner is.
        game.Level.OnCollectedAllCollectibles();
        var poi = game.Controller.GetPlayerPOI();

        game.Player.Transform.Position = poi + new Vector3(Ui.MinDistCollectibleDetector + 40f, 0f, 0f);
        Ui.UpdateDetectors();
        Assert.Equal(1f, coin.Image.Color.A);
        Assert.Equal(Ui.CollectibleColor.G, coin.Image.Color.G, 3);

        // Half the minimum distance is well inside the clear zone, just as 40 units beyond it is
        // well inside the solid one; the blend between them is not pinned down.
        game.Player.Transform.Position = poi + new Vector3(Ui.MinDistCollectibleDetector * 0.5f, 0f, 0f);
        Ui.UpdateDetectors();
        Assert.Equal(0f, coin.Image.Color.A);
    }

    [Fact]
    public void Clearing_the_radar_removes_every_arrow_and_says_so()
    {
        var (game, _) = Begin();
        using var log = Engine.Logging.Log.Capture();

        Ui.ClearDetectors();
        // The checks come after a frame, so arrows that the regular update put back would be
        // noticed.
        game.Host.RunFrames(1);

        Assert.Empty(Ui.EnemyDetectors);
        Assert.Null(Ui.CollectibleDetector);
        Assert.Equal(0, Ui.RadarRoot.ChildCount);
        Assert.Contains("Clear detectors", log.Lines);
    }

    private static (GameFixture Game, Detector Detector) Begin()
    {
        var game = GameFixture.Start(TestLevels.Forty(enemies: 2));
        game.BeginAt(0, 4);
        // One arrow per guard is a precondition of the tests, which take the first entry of this
        // list.
        Assert.Equal(2, Ui.EnemyDetectors.Count);
        return (game, Ui.EnemyDetectors[0]);
    }

    private static Vector3 PlayerPosition(GameFixture game) => game.Player.Transform.Position;

    /// <summary>
    /// The heading is flattened and brought to length 1, so that multiplying it by a distance
    /// places a target exactly that far away on the ground.
    /// </summary>
    private static Vector3 Forward()
    {
        var f = CameraRig.Instance.YRotation.Forward;
        return Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
    }
}
