using Cellblock.Game.Tests.Support;

namespace Cellblock.Game.Tests.Ending;

public sealed class ExitLockTests
{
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
        game.Host.RunUntil(() => game.Player.IsStopped || game.Player.IsInHelicopter, 900);
        game.Host.RunFrames(30);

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
        var startAlpha = signal.Material.Color.A;
        game.Host.Advance(exit.DurationSignal / 2f);
        var halfAlpha = signal.Material.Color.A;
        game.Host.Advance(exit.DurationSignal / 2f + 0.05);
        game.Level.OnCollectedAllCollectibles();

        Assert.True(signal.GameObject.ActiveSelf);
        Assert.Equal(0f, startAlpha);
        Assert.InRange(halfAlpha, 0.4f * exit.HelicopterSignalColor.A, 0.6f * exit.HelicopterSignalColor.A);
        Assert.Equal(exit.HelicopterSignalColor, signal.Material.Color);
        Assert.True(exit.IsOpen);
    }
}
