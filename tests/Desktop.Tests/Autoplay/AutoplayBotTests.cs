/*
 * Runs an autoplay bot against one small level text in a headless-style session and checks what
 * the bot's level records, the controller and the player report. The format's single slot sets the
 * number of guards, so the same map serves both the quiet and the dangerous cases. Sessions start
 * with the bot attached unless a test passes attach: false, arranges the player by hand and
 * attaches it later. Waiting is done in frames with an upper limit, and assertions follow once the
 * awaited state is reached.
 */
using System.Globalization;
using System.Text;
using Cellblock.Engine.Input;
using Cellblock.Game.Hud;
using Cellblock.Game.Player;

namespace Cellblock.Desktop.Tests.Autoplay;

public sealed class AutoplayBotTests
{
    // A ring of halls around two blocks with a dead-end spur; the exit hangs below the bottom middle.
    private static readonly CompositeFormat YardFormat = CompositeFormat.Parse(Yard);

    /// <summary>
    /// Grid columns sit two characters apart, so the nodes at text positions 0, 4 and 8 are columns
    /// 0, 2 and 4. Rows count up from E at row 0, which makes LockCell 2 2 the bottom middle
    /// junction. The text is a composite format: a literal brace added here would have to be
    /// doubled.
    /// </summary>
    private const string Yard = """
        Name: Bot yard
        EnemyAmount: {0}
        RangeStunBuffs: 0 1
        RangeShieldBuffs: 0 1
        Door: Basic
        LockCell: 2 2
        Helicopter: 0 0 10
        EndRunPos: 0 0 5
        JumpPos: 0 1.2 10
        EnemyEndPos: -3 0 6
        CamPos: 7 8 -3
        Grid:
        o-o-o-o-o
        |   |   |
        o   o   o
        |   |   |
        o   o-o o
        |   |   |
        o   o   o
        |   |   |
        o   o   o
        |   |   |
        o   o   o
        |   |   |
        o-o-o-o-o
            |
            o
            |
            E
        """;

    [Fact]
    public void On_a_level_without_guards_the_bot_taps_the_title_collects_the_goal_and_escapes()
    {
        using var session = AutoplaySession.OfLevels(7, c => c.CollectibleAmountRequired = 8, string.Format(CultureInfo.InvariantCulture, YardFormat, 0));

        var frames = session.Host.RunUntil("the bot's first level outcome", () => session.Bot.Levels.Count > 0, 60 * 90);

        var level = Assert.Single(session.Bot.Levels);
        Assert.Equal("won", level.Outcome);
        // The lower bound is the goal of 8 set above; the bot may pick up more on its way.
        Assert.InRange(level.Coins, 8, 20);
        Assert.Equal(0, level.LivesLost);
        Assert.Equal(0, level.RetriesUsed);
        Assert.InRange(level.Seconds, 5.0, 80.0);
        Assert.Empty(session.Host.Exceptions);
        Assert.True(frames < 60 * 90);
    }

    [Fact]
    public void After_the_end_screen_the_bot_continues_into_the_next_level()
    {
        using var session = AutoplaySession.OfLevels(3, c => c.CollectibleAmountRequired = 5, string.Format(CultureInfo.InvariantCulture, YardFormat, 0));

        session.Host.RunUntil("two level outcomes", () => session.Bot.Levels.Count >= 2, 60 * 180);

        Assert.All(session.Bot.Levels, l => Assert.Equal("won", l.Outcome));
        // The controller's own list must agree with the bot's records, so a win the bot merely
        // reported would not pass.
        Assert.Equal(2, session.Controller.PlayedLevels.Count(p => p.Won == true));
    }

    [Fact]
    public void With_one_life_among_many_guards_the_bot_takes_the_retry_offer()
    {
        using var session = AutoplaySession.OfLevels(5, c => c.Lives = 1, string.Format(CultureInfo.InvariantCulture, YardFormat, 5));

        // Levels finished without a loss may come first, so the wait looks for a loss in any
        // record and the lookup below filters the same way.
        session.Host.RunUntil("a level outcome with a life lost", () => session.Bot.Levels.Count > 0 && session.Bot.Levels.Any(l => l.LivesLost > 0), 60 * 600);

        var caught = session.Bot.Levels.First(l => l.LivesLost > 0);
        Assert.Equal(1, caught.RetriesUsed);
        Assert.Empty(session.Host.Exceptions);
    }

    [Theory]
    [InlineData(NextDirection.Left)]
    [InlineData(NextDirection.Right)]
    public void Stopped_on_the_lock_cell_with_a_turn_already_booked_the_bot_gets_him_running_again(NextDirection booked)
    {
        // Coins only on the side the turn is booked to, so the bot wants exactly the booked turn.
        using var session = AutoplaySession.OfLevels(7, null, attach: false, string.Format(CultureInfo.InvariantCulture, YardFormat, 0));
        var player = session.Controller.Player;
        session.Host.RunFrames(1);
        UIController.Instance.SetScreen(UIController.ScreenType.Game);
        session.Controller.BeginCurrentLevel();
        var level = session.Controller.CurrentLevel!;
        var lockCell = level.OutCell.CellToLock!;
        var above = level.GetCellAtIndex(2, 3)!;
        // He walks down the drawing, so his left is the higher column: Left gives cell (3, 2),
        // Right gives (1, 2).
        var side = level.GetCellAtIndex(booked == NextDirection.Left ? 3 : 1, 2)!;
        // ToList completes the query before any coin is destroyed, so the loop does not enumerate
        // a collection that is changing.
        foreach (var coin in level.RemainingCollectibles.Where(c => level.GetCellAtPosition(c.Transform.Position) != side).ToList())
        {
            coin.GameObject.Destroy();
        }

        // Coming down the middle column onto the closed cell, the side booked while running.
        player.Init(level, above);
        player.MoveTowardCell(lockCell);
        // Booked after the move has begun, so the turn is pending when he reaches the closed cell.
        player.ChangeDirection(booked);
        session.Host.RunUntil("the prisoner to stop", () => player.IsStopped, 120);
        Assert.Same(lockCell, player.CurrentCell);
        // The lock's stop ends the booking, so the same swipe at the stop turns him.
        Assert.Equal(NextDirection.Forward, player.BookedDirection);

        session.Attach();
        session.Host.RunUntil("the prisoner on the side cell", () => player.CurrentCell == side, 120);

        Assert.False(player.IsStopped);
    }

    [Fact]
    public void The_bot_plays_through_input_alone()
    {
        using var session = AutoplaySession.OfLevels(7, null, string.Format(CultureInfo.InvariantCulture, YardFormat, 0));
        var input = session.Host.World.Input;
        var sawKey = false;
        var sawPointer = false;
        var collected = false;
        // Subscribed before the first wait because the title tap comes before play. Each flag
        // accumulates with |=, since a press seen in one frame may be gone in the next; with no
        // current level the coin comparison is false.
        session.Host.World.FrameStarted += () =>
        {
            collected |= session.Controller.CurrentLevel?.CollectiblesAmount > 0;
            sawPointer |= input.GetPointerDown();
            sawKey |= input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Up);
        };

        session.Host.RunUntil("the level to play", () => session.Controller.IsLevelPlaying, 600);
        session.Host.RunFrames(60 * 20);

        Assert.True(sawPointer, "the title was tapped with the pointer");
        Assert.True(sawKey, "turns were booked with keys");
        Assert.True(collected, "coins were collected");
    }
}
