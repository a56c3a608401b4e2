/*
 * Collects the coins of a level one by one and checks after each that the count, the exit door and
 * its lock agree, then checks that a buff pickup stays out of the coin count. RecordingDoor counts
 * the unlocks, which is how a second opening would be noticed.
 */
using Cellblock.Game.Collectibles;
using Cellblock.Game.Tests.Support;

namespace Cellblock.Game.Tests.Collectibles;

public sealed class GoalTests
{
    // opensOn: 1-based coin that opens the exit; 0 = the last coin; -1 = never.
    [Theory]
    [InlineData(10, 10)]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    public void The_exit_opens_once_when_the_coin_goal_is_met(int required, int opensOn)
    {
        // A shield lies in the level too: it is never needed for the goal.
        var game = GameFixture.Start(TestLevels.Forty(shield: "1 2"));
        game.Controller.CollectibleAmountRequired = required;
        var exit = game.Level.OutCell;
        var door = RecordingDoor.On(exit);
        // Copied first, so that the loop's indexes do not depend on the level's own list while
        // coins are being collected.
        var coins = game.Level.RemainingCollectibles.ToList();
        // A case of 0 becomes the coin total; -1 stays negative, so the check for expected > 0
        // keeps the exit closed to the end.
        var expected = opensOn == 0 ? coins.Count : opensOn;
        // With a goal of 10, this leaves at least three coins to take after the door has opened,
        // and they must not unlock it again.
        Assert.True(coins.Count > 12, "the level holds more coins than the goal");
        Assert.Single(game.Level.GetComponentsInChildren<Collectible_Shield>());

        for (var i = 0; i < coins.Count; i++)
        {
            coins[i].Collect();
            var taken = i + 1;
            var open = expected > 0 && taken >= expected;
            Assert.Equal(taken, game.Level.CollectiblesAmount);
            Assert.Equal(open, game.Level.CanFinishLevel);
            Assert.Equal(open ? 1 : 0, door.Unlocks);
            Assert.Equal(!open, exit.CellToLock!.IsLock);
            Assert.True(coins[i].IsDestroyed);
        }
    }

    [Fact]
    public void A_buff_pickup_leaves_the_coin_count_and_the_coin_list_alone()
    {
        var game = GameFixture.Start(TestLevels.Forty(shield: "1 2"));
        var shield = game.Level.GetComponentInChildren<Collectible_Shield>()!;
        var coinsBefore = game.Level.RemainingCollectibles.Count;

        shield.Collect();

        Assert.Equal(0, game.Level.CollectiblesAmount);
        Assert.Equal(coinsBefore, game.Level.RemainingCollectibles.Count);
        Assert.True(shield.IsDestroyed);
        Assert.True(game.Player.HasBuff(Buff.Shield));
    }
}
