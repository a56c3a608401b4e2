/*
 * Checks how the prisoner runs through the maze and how swipes and keys steer him: speed, stops,
 * booked turns, reversals and the way out. The tests start a small map, place him with BeginAt,
 * feed input, and step frames until a state is reached. Runway is a straight lane with a cell to
 * the right at its far end, and Tee has a branch to the right at (0, 5). CurrentCell is the cell
 * he is heading into, so it changes before his position gets there.
 */
using Cellblock.Engine.Input;
using Cellblock.Game.Core;
using Cellblock.Game.Player;
using Cellblock.Game.Tests.Support;
using Cellblock.Testing;

namespace Cellblock.Game.Tests.Player;

public sealed class PlayerMovementTests
{
    /// <summary>
    /// Seconds per simulated frame, used to turn the frame counts from RunUntil into durations.
    /// </summary>
    private const float Frame = TestHost.FrameTime;

    [Fact]
    public void Straight_run_speeds_up_one_step_per_plain_cell_to_the_cap()
    {
        var game = GameFixture.Start(TestLevels.Runway());
        game.BeginAt(0, 3);
        var durations = new List<float>();

        foreach (var z in new[] { 5, 6, 7, 8 })
        {
            // Each wait starts where the last one ended, so an entry is the time between two cell
            // changes and not the time since the start.
            durations.Add(game.Host.RunUntil("the prisoner on the next row", () => game.Player.CurrentCell == game.CellAt(0, z)) * Frame);
        }

        durations.Add(game.Host.RunUntil("the prisoner to stop", () => game.Player.IsStopped) * Frame);

        // Each cell takes 0.05 s less than the one before until 0.85 s, which repeats where an
        // uncapped run would reach 0.80. Waits end on whole frames, hence the tolerance of one and
        // a half.
        Assert.Equal([1f, 0.95f, 0.90f, 0.85f, 0.85f], durations, new ToleranceComparer(Frame * 1.5f));
        Assert.Equal(0, game.Player.ConsecutiveCells);
    }

    [Fact]
    public void Dead_end_stops_him_and_shows_only_the_open_side_three_tenths_later()
    {
        var game = GameFixture.Start(TestLevels.Runway());
        game.BeginAt(0, 5);
        game.Host.RunUntil("the prisoner to stop", () => game.Player.IsStopped);
        var hints = GameFixture.Ui.ArrowRoot!.GameObject;

        // The two advances look at 0.25 s and 0.35 s after the stop, on either side of the 0.3 s
        // delay.
        game.Host.Advance(0.25);
        Assert.False(hints.ActiveSelf);
        game.Host.Advance(0.1);

        Assert.Same(game.CellAt(0, 8), game.Player.CurrentCell);
        Assert.True(hints.ActiveSelf);
        Assert.True(GameFixture.Ui.ArrowRight!.ActiveSelf);
        Assert.False(GameFixture.Ui.ArrowLeft!.ActiveSelf);

        // There is no cell ahead at the dead end, so a forward swipe must leave him standing; only
        // the open side sets him off again.
        game.Swipe(0f, 1f);
        Assert.True(game.Player.IsStopped);

        game.Swipe(1f, 0f);
        Assert.False(game.Player.IsStopped);
        Assert.Same(game.CellAt(1, 8), game.Player.CurrentCell);
        Assert.False(hints.ActiveSelf);
    }

    [Fact]
    public void Turn_booked_ahead_is_taken_at_its_junction_with_the_camera_turning_early()
    {
        var game = GameFixture.Start(TestLevels.Tee());
        game.BeginAt(0, 2);
        game.Host.RunFrames(5);

        game.Swipe(1f, 0f);

        Assert.Equal(NextDirection.Right, game.Player.BookedDirection);
        // The booking names the cell he will enter after the turn, (1, 5), and not the junction at
        // (0, 5) where he turns.
        Assert.Equal((true, game.CellAt(1, 5)), game.Player.TurnTupple);
        Assert.True(GameFixture.Ui.SwipeDirRight!.ActiveSelf);
        Assert.NotNull(GameFixture.Rig.AimTarget);

        game.Host.RunUntil("the camera's pre-turn", () => game.Player.IsCameraPreTurning);
        var cut = game.Player.CutCornersPercent / 100f;
        Assert.Same(game.CellAt(0, 5), game.Player.CurrentCell);
        // On this leg he runs from z = 20 to the junction centre at z = 25, and the camera may
        // start only once the given share of the cell is behind him. At 50 percent, for example,
        // that would be z = 22.5.
        Assert.InRange(game.Player.Transform.Position.Z, 20f + cut * Level.CELL_SIZE, 25f);
        // The camera leads here: his body still faces straight up the lane and has no sideways
        // part yet.
        Assert.Equal(0f, game.Player.VisualRoot.Forward.X, 3);

        game.Host.RunUntil("the prisoner on (1, 5)", () => game.Player.CurrentCell == game.CellAt(1, 5));
        game.Host.RunUntil("the turn to end", () => !game.Player.IsTurning);
        Assert.Equal(1f, game.Player.VisualRoot.Forward.X, 3);
        // A booking is used up by its turn; left in place, it would also apply to the next branch.
        Assert.Equal(NextDirection.Forward, game.Player.BookedDirection);
    }

    [Fact]
    public void Sideways_swipe_without_a_branch_ahead_keeps_forward_and_shows_no_arrow()
    {
        var game = GameFixture.Start(TestLevels.Tee());
        game.BeginAt(0, 2);
        game.Host.RunFrames(5);

        // Tee has no branch on the left, so the swipe has nothing to book.
        game.Swipe(-1f, 0f);

        Assert.Equal(NextDirection.Forward, game.Player.BookedDirection);
        Assert.False(game.Player.TurnTupple.shouldTurn);
        Assert.False(GameFixture.Ui.SwipeDirLeft!.ActiveSelf);
    }

    [Fact]
    public void Reversal_removes_two_steps_and_a_second_downward_swipe_in_the_same_touch_does_nothing()
    {
        var game = GameFixture.Start(TestLevels.Runway());
        game.BeginAt(0, 3);
        game.Host.RunUntil("three cells in a row", () => game.Player.ConsecutiveCells == 3);
        // Halfway into the cell, so the way back to the previous cell takes a while.
        game.Host.RunUntil("the prisoner past z = 33", () => game.Player.Transform.Position.Z >= 33f);
        Assert.Same(game.CellAt(0, 7), game.Player.CurrentCell);
        var centre = new Vector2(540f, 960f);
        // A distance of Dpi pixels is one inch, which makes this a full downward swipe.
        var down = centre - new Vector2(0f, game.World.Input.Dpi);

        game.Drag(centre, down, heldFrames: 1, release: false);
        Assert.Same(game.CellAt(0, 6), game.Player.CurrentCell);
        // The count drops from 3 to 1 and is not reset to 0, which is what a stop does.
        Assert.Equal(1, game.Player.ConsecutiveCells);

        // The finger returns to the centre and goes down again without lifting. If this counted as
        // a new swipe, he would turn round once more and head for (0, 7).
        game.World.Input.SetPointer(true, centre);
        game.Host.RunFrames(15);
        game.World.Input.SetPointer(true, down);
        game.Host.RunFrames(2);

        Assert.Same(game.CellAt(0, 6), game.Player.CurrentCell);
        Assert.Equal(-1f, game.Player.VisualRoot.Forward.Z, 3);
        Assert.Equal(1, game.Player.ConsecutiveCells);
    }

    [Fact]
    public void Swipe_shorter_than_the_minimum_changes_nothing_however_long_it_is_held()
    {
        var game = GameFixture.Start(TestLevels.Tee());
        game.BeginAt(0, 2);
        game.Host.RunFrames(5);
        // Just under the minimum, so only the length of the swipe can be what rejects it; the 40
        // held frames show that time does not make up for it.
        var inches = game.Player.MinSwipeDistance * 0.9f;

        game.Swipe(1f, 0f, inches, heldFrames: 40);

        Assert.Equal(NextDirection.Forward, game.Player.BookedDirection);
        Assert.False(game.Player.TurnTupple.shouldTurn);
    }

    [Fact]
    public void Swipes_during_the_turn_are_ignored()
    {
        var game = GameFixture.Start(TestLevels.Tee());
        game.BeginAt(0, 2);
        game.Host.RunFrames(5);
        game.Swipe(1f, 0f);
        game.Host.RunUntil("the prisoner on (1, 5)", () => game.Player.CurrentCell == game.CellAt(1, 5));
        Assert.True(game.Player.IsTurning);

        // He has already been given (1, 5) but is still turning. Taken now, the downward swipe
        // would send him back, so the cell and the facing are both checked after the turn.
        game.Swipe(0f, -1f, heldFrames: 2);
        game.Host.RunUntil("the turn to end", () => !game.Player.IsTurning);

        Assert.Same(game.CellAt(1, 5), game.Player.CurrentCell);
        Assert.Equal(1f, game.Player.VisualRoot.Forward.X, 3);
    }

    [Fact]
    public void Keys_decide_through_the_swipe_rules_one_reversal_per_press_and_none_during_the_turn()
    {
        var game = GameFixture.Start(TestLevels.Runway());
        game.BeginAt(0, 3);
        game.Host.RunFrames(20);

        game.Press(Key.Down, heldFrames: 1);
        Assert.True(game.Player.IsTurning);
        // S means the same as Down, so if it were accepted during the turn he would end up facing
        // +z again.
        game.Press(Key.S, heldFrames: 1);
        game.Host.RunUntil("the turn to end", () => !game.Player.IsTurning);
        Assert.Equal(-1f, game.Player.VisualRoot.Forward.Z, 3);

        // A key held for 30 frames must count as one press; repeated reversals could turn him back
        // before the check.
        game.Press(Key.S, heldFrames: 30);
        game.Host.RunUntil("the turn to end", () => !game.Player.IsTurning);
        Assert.Equal(1f, game.Player.VisualRoot.Forward.Z, 3);

        game.Press(Key.D);
        Assert.Equal(NextDirection.Right, game.Player.BookedDirection);
        game.Press(Key.Up);
        Assert.Equal(NextDirection.Forward, game.Player.BookedDirection);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_swipe_or_key_tap_pressed_and_released_between_two_frames_still_books_the_turn(bool key)
    {
        var game = GameFixture.Start(TestLevels.Tee());
        game.BeginAt(0, 2);
        game.Host.RunFrames(5);
        var input = game.World.Input;
        var centre = new Vector2(540f, 960f);

        // Press, move and release all arrive before the next frame, as from a fast drag or a key tap.
        if (key)
        {
            input.SetKey(Key.Right, true);
            input.SetKey(Key.Right, false);
        }
        else
        {
            input.SetPointer(true, centre);
            input.SetPointer(true, centre + new Vector2(input.Dpi, 0f));
            input.SetPointer(false, centre + new Vector2(input.Dpi, 0f));
        }

        // By the time the frame runs, the key or pointer is already up again. Looking only at the
        // current state would miss it, so the press and the movement have to be kept until a frame
        // has read them.
        game.Host.RunFrames(3);

        Assert.Equal(NextDirection.Right, game.Player.BookedDirection);
        Assert.Equal((true, game.CellAt(1, 5)), game.Player.TurnTupple);
    }

    [Fact]
    public void Lock_stops_him_until_the_goal_then_the_exit_leads_to_the_helicopter_and_a_won_level()
    {
        var game = GameFixture.Start(TestLevels.Runway());
        game.BeginAt(0, 3);
        game.Player.GoBack();
        game.Host.RunFrames(20);
        // Heading −z, the lock cell lies to the left at the bottom corner.
        game.Swipe(-1f, 0f);
        // Swipes are relative to his heading: facing −z, left is +x, which leads to the lock cell
        // (1, 2). He has to stop there while collectibles are outstanding.
        game.Host.RunUntil("the prisoner to stop", () => game.Player.IsStopped);
        Assert.Same(game.CellAt(1, 2), game.Player.CurrentCell);

        game.Level.OnCollectedAllCollectibles();
        game.Host.RunFrames(30);
        // He now faces +x, so a swipe to the right points him along −z into the exit corridor.
        game.Swipe(1f, 0f);
        game.Host.RunUntil("the prisoner in the helicopter", () => game.Player.IsInHelicopter, maxFrames: 2000);
        // Boarding does not win at once: the level is still running 2.6 s later and must be over
        // by 2.8 s.
        game.Host.Advance(2.6);
        Assert.True(game.Controller.IsLevelPlaying);
        game.Host.Advance(0.2);

        Assert.False(game.Controller.IsLevelPlaying);
        Assert.Equal(true, game.Controller.PlayedLevels[^1].Won);
        Assert.Equal(1, game.Controller.CurrentLevelIndex);

        GameFixture.Ui.OnContinueButtonClicked();
        game.Host.RunFrames(2);

        Assert.False(game.Player.IsDestroyed);
        // The same player object carries on into the next level, so he must be out of the
        // helicopter, without a parent, and standing on a cell of the new level.
        Assert.Null(game.Player.Transform.Parent);
        Assert.False(game.Player.IsInHelicopter);
        Assert.Same(game.Level, game.Player.CurrentCell.GetComponentInParent<Level>());
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code,
        /// which only a constant can promise here. 1.00 and 1.01 may be equal, yet their own hashes
        /// would differ.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
