/*
 * Plays the escape from an opened exit to the end of the level: the run to the jump point, the
 * boarding, the flight and the camera's wide shot. Each test opens the exit before BeginAt, so
 * that the lock does not stop the player on his way, and then waits for IsInHelicopter as the zero
 * point for its timings.
 */
using Cellblock.Engine.Logging;
using Cellblock.Game.Tests.Support;
using Cellblock.Testing;

namespace Cellblock.Game.Tests.Ending;

public sealed class EscapeTests
{
    /// <summary>
    /// Events are seen only at frame ends, so the time windows below are widened by whole frames.
    /// </summary>
    private const float Frame = TestHost.FrameTime;

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void The_level_is_won_2_7_s_after_boarding_whatever_the_time_scale(float timeScale)
    {
        var game = GameFixture.Start(LineLevels.Line(10));
        var exit = game.Level.OutCell;
        game.Level.OnCollectedAllCollectibles();
        game.BeginAt(1, 8);
        game.Host.RunUntil("the prisoner at the jump point", () => game.Player.Transform.Parent == exit.JumpPos, 900);
        // Set only once he is at the jump point, so the scale covers the boarding and the flight
        // but not the run there.
        game.World.Time.TimeScale = timeScale;

        using var log = Log.Capture();
        game.Host.RunUntil("the prisoner in the helicopter", () => game.Player.IsInHelicopter, 120);
        var boarded = game.World.Time.UnscaledTime;
        // NaN means that "Go Away" has not been logged yet. If it never is, the value stays NaN
        // and the range check below fails.
        var goAway = float.NaN;
        game.Host.RunUntil("the level to end", () =>
        {
            // The captured lines stay in the log, so the NaN test keeps the time of the first
            // sighting from being overwritten on later frames.
            if (float.IsNaN(goAway) && log.Lines.Contains("Go Away"))
            {
                goAway = game.World.Time.UnscaledTime;
            }

            return !game.Controller.IsLevelPlaying;
        }, 600);
        var won = game.World.Time.UnscaledTime;

        // Both times are unscaled: at a time scale of 0.3 the same 2.7 s must pass, not 9 s.
        Assert.InRange(won - boarded, 2.7f - Frame, 2.7f + 2 * Frame);
        Assert.InRange(goAway - boarded, 1.5f - Frame, 1.5f + 2 * Frame);
        Assert.True(game.Controller.PlayedLevels[^1].Won);
        // The animator may still be blending into the state, so GoAway counts as either the
        // current or the next one.
        Assert.True(exit.HelicopterAnim!.GetCurrentStateInfo(0).IsName("GoAway") || exit.HelicopterAnim.GetNextStateInfo(0).IsName("GoAway"));
        Assert.True(game.Player.FullBody!.ActiveSelf);
        Assert.False(game.Player.Arms!.ActiveSelf);
    }

    [Fact]
    public void The_prisoner_jumps_into_the_seat_and_leaves_with_the_helicopter_then_the_next_load_gets_him_back()
    {
        var game = GameFixture.Start(LineLevels.Line(10));
        var exit = game.Level.OutCell;
        game.Level.OnCollectedAllCollectibles();
        game.BeginAt(1, 8);
        game.Host.RunUntil("the prisoner in the helicopter", () => game.Player.IsInHelicopter, 900);
        var seat = exit.JumpPos!.Position;
        // Kept as a value now, because he moves with the helicopter from here on.
        var atBoarding = game.Player.Transform.Position;
        game.Host.RunUntil("the level to end", () => !game.Controller.IsLevelPlaying, 600);
        game.Host.Advance(1.0);
        // Read before LoadLevel, which puts him back on a cell.
        var climbed = game.Player.Transform.Position.Y - atBoarding.Y;

        game.Controller.LoadLevel();
        game.Host.RunFrames(1);

        Assert.InRange(Vector3.Distance(atBoarding, seat), 0f, 0.2f);
        Assert.True(climbed > 2f, $"climbed {climbed}");
        Assert.False(game.Player.IsDestroyed);
        // He has to be detached from the seat: left as its child, he would go with the old level
        // when that is removed.
        Assert.Null(game.Player.Transform.Parent);
        Assert.False(game.Player.IsInHelicopter);
        Assert.Equal(game.Player.CurrentCell.Transform.Position, game.Player.Transform.Position);
    }

    [Fact]
    public void The_wide_shot_looks_out_of_the_maze_at_the_helicopter()
    {
        var game = GameFixture.Start(LineLevels.Line(10));
        var exit = game.Level.OutCell;
        game.Level.OnCollectedAllCollectibles();
        game.BeginAt(1, 8);
        game.Host.RunUntil("the prisoner in the helicopter", () => game.Player.IsInHelicopter, 900);
        var helicopter = exit.Helicopter!.Transform.Position;

        // 3.1 s after boarding is later than the 2.7 s at which the level is won, so the shot must
        // hold beyond the end.
        game.Host.Advance(3.1);
        var camera = GameFixture.Rig.Camera;
        // Height is dropped so that only the compass direction counts, however steeply the camera
        // looks down or up.
        var look = camera.Forward with { Y = 0f };
        var toHelicopter = (helicopter - camera.Position) with { Y = 0f };

        // The exit of a line level opens toward −z, out of the maze.
        Assert.True(Vector3.Dot(Vector3.Normalize(look), -Vector3.UnitZ) > 0.8f, $"camera looks along {look}");
        // The dot product of unit vectors is the cosine of the angle between them: above 0.95 is
        // within about 18 degrees, and the 0.8 above is about 37.
        Assert.True(Vector3.Dot(Vector3.Normalize(look), Vector3.Normalize(toHelicopter)) > 0.95f, $"helicopter seen at {toHelicopter}");
    }
}
