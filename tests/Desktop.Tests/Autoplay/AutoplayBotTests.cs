using Cellblock.Engine.Input;

namespace Cellblock.Desktop.Tests.Autoplay;

public sealed class AutoplayBotTests
{
    // A ring of halls around two blocks with a dead-end spur; the exit hangs below the bottom middle.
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
        using var session = AutoplaySession.OfLevels(7, c => c.CollectibleAmountRequired = 8, string.Format(Yard, 0));

        var frames = session.Host.RunUntil(() => session.Bot.Levels.Count > 0, 60 * 90);

        var level = Assert.Single(session.Bot.Levels);
        Assert.Equal("won", level.Outcome);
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
        using var session = AutoplaySession.OfLevels(3, c => c.CollectibleAmountRequired = 5, string.Format(Yard, 0));

        session.Host.RunUntil(() => session.Bot.Levels.Count >= 2, 60 * 180);

        Assert.All(session.Bot.Levels, l => Assert.Equal("won", l.Outcome));
        Assert.Equal(2, session.Controller.PlayedLevels.Count(p => p.Won == true));
    }

    [Fact]
    public void With_one_life_among_many_guards_the_bot_takes_the_retry_offer()
    {
        using var session = AutoplaySession.OfLevels(5, c => c.Lives = 1, string.Format(Yard, 5));

        session.Host.RunUntil(() => session.Bot.Levels.Count > 0 && session.Bot.Levels.Any(l => l.LivesLost > 0), 60 * 600);

        var caught = session.Bot.Levels.First(l => l.LivesLost > 0);
        Assert.Equal(1, caught.RetriesUsed);
        Assert.Empty(session.Host.Exceptions);
    }

    [Fact]
    public void The_bot_plays_through_input_alone()
    {
        using var session = AutoplaySession.OfLevels(7, null, string.Format(Yard, 0));
        var input = session.Host.World.Input;
        var sawKey = false;
        var sawPointer = false;
        session.Host.World.FrameStarted += () =>
        {
            sawPointer |= input.GetPointerDown();
            sawKey |= input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Up);
        };

        session.Host.RunUntil(() => session.Controller.IsLevelPlaying, 600);
        session.Host.RunFrames(60 * 20);

        Assert.True(sawPointer, "the title was tapped with the pointer");
        Assert.True(sawKey, "turns were booked with keys");
        Assert.True(session.Controller.CurrentLevel!.CollectiblesAmount > 0);
    }
}
