/*
 * Checks that the exit corridor stays shut to the player until the level opens it, and what
 * opening does. The tests run him onto the lock cell, where he stops, and look at the booked
 * direction, the swipe hints, the arrows and the cell he ends on. OnCollectedAllCollectibles is
 * called directly to open the exit, so the tests choose the moment themselves.
 */
using Cellblock.Engine.Content;
using Cellblock.Game.Player;
using Cellblock.Game.Tests.Support;

namespace Cellblock.Game.Tests.Ending;

public sealed class ExitLockTests
{
    /// <summary>A ring of two rows; the exit corridor opens below the bottom row's middle, the lock at (6, 2).</summary>
    private const string RingGrid = """
        o-o-o-o-o-o-o-o-o-o-o-o-o
        |                       |
        o-o-o-o-o-o-o-o-o-o-o-o-o
                    |
                    o
                    |
                    E
        """;

    [Theory]
    [InlineData("yard", false)]
    [InlineData("yard", true)]
    [InlineData("ring", false)]
    [InlineData("ring", true)]
    public void The_locked_corridor_beside_the_lock_cell_is_closed_to_booking_hints_and_swipes_until_the_exit_opens(string maze, bool openAtTheStop)
    {
        // The shipped yard without its guards, or a small ring: he runs along the bottom row (+x) onto the lock cell,
        // the corridor opening on his right.
        var (text, start, lockAt) = maze == "yard"
            ? (ShippedLevel("01-yard.txt").Replace("EnemyAmount: 2", "EnemyAmount: 0", StringComparison.Ordinal), (1, 2), (4, 2))
            : (TestLevels.Header("6 2") + RingGrid, (3, 2), (6, 2));
        var game = GameFixture.Start(text);
        // With a goal of 0 the coins he runs over leave the lock shut, so the exit opens only when
        // the test calls for it.
        game.Controller.CollectibleAmountRequired = 0;
        var lockCell = game.CellAt(lockAt.Item1, lockAt.Item2);
        Assert.Same(lockCell, game.Level.OutCell.CellToLock);
        game.BeginAt(start.Item1, start.Item2);
        game.Host.RunFrames(5);

        game.Swipe(1f, 0f);
        // The swipe to the right is refused: the way there is the locked corridor, so the booking
        // stays Forward and no hint lights up.
        Assert.Equal(NextDirection.Forward, game.Player.BookedDirection);
        Assert.False(GameFixture.Ui.SwipeDirRight!.ActiveSelf);

        game.Host.RunUntil("the prisoner to stop at the locked exit", () => game.Player.IsStopped, 600);
        Assert.Same(lockCell, game.Player.CurrentCell);
        // The arrows appear a moment after the stop, so the check waits 0.35 s.
        game.Host.Advance(0.35);
        Assert.True(GameFixture.Ui.ArrowRoot!.GameObject.ActiveSelf);
        // The arrow group is shown for the other ways out, and only the one into the corridor is
        // missing.
        Assert.False(GameFixture.Ui.ArrowRight!.ActiveSelf);

        if (openAtTheStop)
        {
            game.Level.OnCollectedAllCollectibles();
            // He is already standing there when the exit opens, so the arrow must be refreshed
            // during the stop and not just on arrival.
            game.Host.Advance(0.35);
            Assert.True(GameFixture.Ui.ArrowRight!.ActiveSelf);
            game.Swipe(1f, 0f);
            game.Host.RunUntil("the prisoner in the helicopter", () => game.Player.IsInHelicopter, 600);
            return;
        }

        // The same swipe that boards the helicopter in the open case must lead nowhere here.
        game.Swipe(1f, 0f);
        for (var frame = 0; frame < 180; frame++)
        {
            game.Host.RunFrames(1);
            // Checked on each frame, so that a short step into the corridor and back is caught
            // too.
            Assert.False(game.Player.CurrentCell.InHelicopterCorridor, $"entered the locked corridor at {game.Player.CurrentCell}");
        }
    }

    /// <summary>
    /// A swipe of 1 turns right into the stub and ends on (0, 2). A swipe of -1 finds nothing open,
    /// so he stays on (1, 2).
    /// </summary>
    [Theory]
    [InlineData(1f, 0, 2)] // to the side booked before the stop, where the hint shows open
    [InlineData(-1f, 1, 2)] // to the closed side: the corridor straight ahead stays shut
    public void A_turn_booked_before_the_lock_stop_leaves_the_swipe_at_the_stop_to_decide(float side, int x, int z)
    {
        var game = GameFixture.Start(LineLevels.Line(10));
        game.Controller.CollectibleAmountRequired = 0;
        // Running down the column (−z) toward the lock at (1, 2), whose stub (0, 2) lies on his right.
        game.BeginAt(1, 8);
        game.Host.RunFrames(5);
        game.Swipe(1f, 0f);
        // The booking is accepted because the stub is open, yet he still stops at the lock and
        // does not take the turn by himself.
        Assert.Equal(NextDirection.Right, game.Player.BookedDirection);

        game.Host.RunUntil("the prisoner to stop", () => game.Player.IsStopped, 900);
        Assert.Same(game.CellAt(1, 2), game.Player.CurrentCell);
        game.Host.Advance(0.35);
        Assert.True(GameFixture.Ui.ArrowRight!.ActiveSelf);

        // The new swipe replaces the old booking: with -1 he must neither take the booked right
        // turn nor run straight on into the corridor.
        game.Swipe(side, 0f);
        game.Host.Advance(1.5);

        Assert.Same(game.CellAt(x, z), game.Player.CurrentCell);
        Assert.False(game.Player.CurrentCell.InHelicopterCorridor);
    }

    /// <summary>
    /// Read as plain text so that a test can alter it before loading. The yard case swaps
    /// "EnemyAmount: 2" for 0; if the file's wording changes, Replace finds nothing and the guards
    /// stay in.
    /// </summary>
    private static string ShippedLevel(string file) => File.ReadAllText(Path.Combine(ContentStore.Default.Root, "levels", file));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_prisoner_stops_on_the_lock_cell_until_the_goal_opens_the_exit(bool goalMet)
    {
        var game = GameFixture.Start(LineLevels.Line(10));
        game.Controller.CollectibleAmountRequired = 0;
        var exit = game.Level.OutCell;
        var lockCell = game.CellAt(1, 2);
        Assert.Same(lockCell, exit.CellToLock);
        Assert.True(lockCell.IsLock);
        if (goalMet)
        {
            game.Level.OnCollectedAllCollectibles();
        }

        // From the top the only hallway runs down toward the exit.
        game.BeginAt(1, 8);
        // Waiting for either outcome lets both cases share the run; the asserts below tell which
        // one happened.
        game.Host.RunUntil("the prisoner to stop or board", () => game.Player.IsStopped || game.Player.IsInHelicopter, 900);
        // Thirty more frames show that the outcome holds and is not just passed through.
        game.Host.RunFrames(30);

        // One flag flips all four results. Locked, he stands on the lock cell with the arrows
        // showing; opened, he sits in the helicopter on the exit cell without them.
        Assert.Equal(!goalMet, lockCell.IsLock);
        Assert.Equal(goalMet, game.Player.IsInHelicopter);
        Assert.Same(goalMet ? exit : lockCell, game.Player.CurrentCell);
        Assert.Equal(!goalMet, GameFixture.Ui.ArrowRoot!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Opening_shows_the_signal_fading_in_and_unlocks_the_door_once()
    {
        var game = GameFixture.Start(LineLevels.Line(10));
        var exit = game.Level.OutCell;
        var signal = exit.HelicopterSignal!;
        Assert.False(signal.GameObject.ActiveSelf);

        game.Level.OnCollectedAllCollectibles();
        // Read before a frame has run: the signal is switched on at zero alpha and does not flash
        // up at full strength.
        var startAlpha = signal.Material.Color.A;
        game.Host.Advance(exit.DurationSignal / 2f);
        var halfAlpha = signal.Material.Color.A;
        // The extra 0.05 s carries the fade past its end, so the final colour can be compared
        // exactly.
        game.Host.Advance(exit.DurationSignal / 2f + 0.05);
        // A second call must change nothing. If it restarted the fade, the alpha would be back at
        // 0 and the colour check would fail.
        game.Level.OnCollectedAllCollectibles();

        Assert.True(signal.GameObject.ActiveSelf);
        Assert.Equal(0f, startAlpha);
        // Half the time gives about half the alpha, with a tenth of the full value allowed either
        // way for frame steps.
        Assert.InRange(halfAlpha, 0.4f * exit.HelicopterSignalColor.A, 0.6f * exit.HelicopterSignalColor.A);
        Assert.Equal(exit.HelicopterSignalColor, signal.Material.Color);
        Assert.True(exit.IsOpen);
    }
}
