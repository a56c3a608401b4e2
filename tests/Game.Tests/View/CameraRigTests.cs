/*
 * Drives the camera rig inside a started game and checks the transforms and effect values it
 * leaves behind. Each test starts the runway level first, takes the rig from the shared
 * GameFixture.Rig, gives it new targets and then advances the host, because tweened values change
 * as frames run. Presets, speed effects and the aim pivot are covered in turn, with Pitch and Yaw
 * converting local rotations to Euler angles for comparison.
 */
using Cellblock.Engine.Tweens;
using Cellblock.Game.Tests.Support;
using Cellblock.Game.View;

namespace Cellblock.Game.Tests.View;

public sealed class CameraRigTests
{
    /// <summary>
    /// The second argument of each channel is its time, which SetCameraPreset scales by its
    /// multiplier: 1 at multiplier 0.5 gives a half-second tween, and at 0 the channel snaps.
    /// </summary>
    private static CameraRig.CameraPreset Preset() => new()
    {
        HorizontalRotation = new CameraMovementFloat(30f, 1f),
        VerticalRotation = new CameraMovementFloat(12f, 1f),
        CameraHeight = new CameraMovementFloat(2f, 1f),
        CameraDistance = new CameraMovementFloat(3f, 1f),
        Offset = new CameraMovementVector3(new Vector3(0f, 1f, 0.5f), 1f),
    };

    private static float Yaw(Transform t) => MathX.ToEuler(t.LocalRotation).Y;

    private static float Pitch(Transform t) => MathX.ToEuler(t.LocalRotation).X;

    [Fact]
    public void Preset_at_multiplier_zero_snaps_every_channel_and_kills_playing_channel_tweens()
    {
        var game = GameFixture.Start(TestLevels.Runway());
        var rig = GameFixture.Rig;
        // These three two-second tweens are still playing after ten frames, so the preset has to
        // override movement that is under way.
        rig.SetXRotation(60f, 2f, Ease.Linear, false);
        rig.SetHeight(9f, 2f, Ease.Linear, false);
        rig.SetDistance(9f, 2f, Ease.Linear, false);
        game.Host.RunFrames(10);

        rig.SetCameraPreset(Preset(), 0f, Ease.OutQuad, true);
        // A tween that outlived the preset would pull its channel back towards 60 or 9 during
        // these frames and fail the checks below.
        game.Host.RunFrames(30);

        Assert.Equal(12f, Pitch(rig.xRotation), 3);
        Assert.Equal(30f, Yaw(rig.YRotation), 3);
        Assert.Equal(new Vector3(0f, 2f, 0f), rig.YRotation.LocalPosition);
        // A distance of 3 appears as local Z -3. X and Y are masked out, so only the distance is
        // checked here.
        Assert.Equal(new Vector3(0f, 0f, -3f), rig.Camera.LocalPosition with { X = 0f, Y = 0f });
        Assert.Equal(new Vector3(0f, 1f, 0.5f), rig.Offset.LocalPosition);
    }

    [Fact]
    public void Preset_with_durations_tweens_each_channel_over_its_own_time()
    {
        var game = GameFixture.Start(TestLevels.Runway());
        var rig = GameFixture.Rig;

        var start = Pitch(rig.xRotation);

        rig.SetCameraPreset(Preset(), 0.5f, Ease.Linear, false);
        game.Host.Advance(0.25);
        var halfway = Pitch(rig.xRotation);
        // The total of 0.55 s is just past the 0.5 s tween, so the channels have arrived.
        game.Host.Advance(0.3);

        // With linear easing, 0.25 s of 0.5 s is the midpoint. Precision 0 compares whole degrees,
        // which leaves room for frame steps.
        Assert.Equal((start + 12f) / 2f, halfway, 0);
        Assert.Equal(12f, Pitch(rig.xRotation), 2);
        Assert.Equal(2f, rig.YRotation.LocalPosition.Y, 3);
    }

    [Fact]
    public void Full_speed_over_a_quarter_second_widens_the_view_and_lights_the_speed_lines()
    {
        var game = GameFixture.Start(TestLevels.Runway());
        var rig = GameFixture.Rig;
        rig.SetSpeed(0f, 0f);
        game.Host.RunFrames(1);
        Assert.Equal(rig.MinFOV, rig.FieldOfView, 3);

        rig.SetSpeed(1f, 0.25f);
        game.Host.RunFrames(1);
        var firstEmission = rig.SpeedLinesEmission;
        var firstFov = rig.FieldOfView;
        // This sample and the twenty in the loop must all be 0.5, so the layer weight has to hold
        // from the first frame of the ramp, not just at its end.
        var weights = new List<float> { rig.Anim!.GetLayerWeight(1) };
        for (var i = 0; i < 20; i++)
        {
            game.Host.RunFrames(1);
            weights.Add(rig.Anim.GetLayerWeight(1));
        }

        Assert.Equal(0.16f * rig.MaxSpeedFXEmission, firstEmission, 3);
        // The margin of 0.01 at both ends proves that the view is still widening after one frame;
        // a jump to the maximum would fail.
        Assert.InRange(firstFov, rig.MinFOV + 0.01f, rig.MaxFOV - 0.01f);
        Assert.Equal(rig.MaxFOV * Cellblock.Game.Hud.UIController.CurrentRatioScale, rig.FieldOfView, 3);
        Assert.Equal(rig.MaxSpeedFXEmission, rig.SpeedLinesEmission, 3);
        Assert.Equal(rig.MaxSpeed_ZCamPos, rig.AimRoot.LocalPosition.Z, 4);
        Assert.All(weights, w => Assert.Equal(0.5f, w, 4));
    }

    [Fact]
    public void Stopping_at_once_clears_the_speed_effects()
    {
        var game = GameFixture.Start(TestLevels.Runway());
        var rig = GameFixture.Rig;
        rig.SetSpeed(1f, 0.1f);
        // Running 0.2 s outlasts the 0.1 s ramp, so the stop begins from full effects.
        game.Host.Advance(0.2);

        rig.SetSpeed(0f, 0f);
        game.Host.RunFrames(1);

        Assert.Equal(0f, rig.SpeedLinesEmission);
        Assert.Equal(rig.MinFOV * Cellblock.Game.Hud.UIController.CurrentRatioScale, rig.FieldOfView, 3);
        Assert.Equal(rig.MinSpeed_ZCamPos, rig.AimRoot.LocalPosition.Z, 4);
        Assert.Equal(0f, rig.Anim!.GetLayerWeight(1));
    }

    [Fact]
    public void Aim_point_turns_the_aim_pivot_at_45_and_clearing_returns_at_15()
    {
        var game = GameFixture.Start(TestLevels.Runway());
        var rig = GameFixture.Rig;
        // Levelling both parent rotations lets the pivot's world rotation be measured from
        // identity below.
        rig.SetYRotation(0f, 0f, Ease.Linear, true);
        rig.SetXRotation(0f, 0f, Ease.Linear, true);

        rig.AimTarget = rig.AimRoot.Position + new Vector3(10f, 0f, 0f);
        Assert.Equal(45f, rig.AimingSpeed);
        game.Host.Advance(1.0);
        var turned = MathX.Angle(Quaternion.Identity, rig.AimRoot.Rotation);

        rig.AimTarget = null;
        Assert.Equal(15f, rig.AimingSpeed);
        game.Host.Advance(1.0);
        var back = MathX.Angle(Quaternion.Identity, rig.AimRoot.LocalRotation);

        Assert.Equal(45f, turned, 0);
        // One second back at 15 degrees per second leaves 45 - 15 = 30 degrees.
        Assert.Equal(30f, back, 0);
    }
}
