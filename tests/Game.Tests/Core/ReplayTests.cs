/*
 * Builds the real game scene twice from the same seed and compares what was placed. Run boils a
 * build down to a tuple of spawn cell, pick-ups, guard cells and level index, and tuples compare
 * by value, so one assert covers the lot. The runs share no world: each has its own host.
 */
using Cellblock.Engine.Content;
using Cellblock.Game.Collectibles;
using Cellblock.Game.Levels;
using Cellblock.Game.Scene;
using Cellblock.Testing;

namespace Cellblock.Game.Tests.Core;

public sealed class ReplayTests
{
    private static (string Spawn, string Pickups, string Guards, int Level) Run(int seed, int firstLevel = 0)
    {
        var host = new TestHost(new Cellblock.Engine.WorldOptions { Seed = seed, Content = ContentStore.Default });
        var controller = GameScene.Build(host.World, firstLevel);
        host.RunFrames(1);
        var level = controller.CurrentLevel!;
        // One entry per cell in cell order, with "-" for a bare cell, so a pick-up that moves
        // changes the string.
        var pickups = string.Join(",", level.Cells.Select(c => c.GetComponentInChildren<Collectible>()?.GetType().Name[..1] ?? "-"));
        var guards = string.Join(",", level.Enemies.Select(e => e.CurrentCell!.Name));
        return (controller.Player.CurrentCell.Name, pickups, guards, controller.PlayedLevels[^1].LevelIndex);
    }

    [Fact]
    public void Same_seed_and_clock_replay_the_same_level_build()
    {
        var first = Run(42, firstLevel: 4);
        var second = Run(42, firstLevel: 4);

        Assert.Equal(first, second);
        Assert.Equal(4, first.Level);
        var count = LevelCatalog.Load(ContentStore.Default).Count;
        // A first level past the end wraps round: with 6 levels, 10 would load level 4.
        Assert.Equal(10 % count, Run(42, firstLevel: 10).Level);
    }
}
