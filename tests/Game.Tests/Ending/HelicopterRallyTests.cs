/*
 * Plays a three-group level through to its helicopter ending with chosen groups stunned, then
 * checks who gathers at the landing spot. The header caps the gathering at 2, and the expected
 * groups are the first two unstunned ones in list order. Arrivals are recorded when the prisoner
 * boards, body positions only after the level has ended.
 */
using Cellblock.Game.Tests.Support;

namespace Cellblock.Game.Tests.Ending;

public sealed class HelicopterRallyTests
{
    public static TheoryData<int[], int[]> Cases => new()
    {
        { [], [0, 1] },
        { [0], [1, 2] },
        { [1], [0, 2] },
        { [0, 1, 2], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void At_most_two_walking_groups_run_to_the_landing_spot_and_stunned_ones_never(int[] stunned, int[] coming)
    {
        var level = TestLevels.Header("1 2", 3, extra: "EnemyNumberAtHelicopterInEnd: 2") + TestLevels.RunwayGrid;
        var game = GameFixture.Start(level);
        var groups = game.Level.Enemies;
        Assert.Equal(3, groups.Count);
        // Harmless guards: the catch test never passes, so the walk goes on undisturbed.
        groups.ForEach(g => g.MinDistanceToCatch = 0f);
        game.Controller.BeginCurrentLevel();
        game.Host.Advance(1.5);
        foreach (var i in stunned)
        {
            // Thirty seconds outlast both waits below, at most 600 frames or 10 s each, plus the
            // closing 2.5 s, so a stunned group cannot recover in time to join.
            groups[i].GetStun(30f);
        }

        var exit = game.Level.OutCell;
        game.Player.GoToHelicopter();
        game.Host.RunUntil("the prisoner in the helicopter", () => game.Player.IsInHelicopter, 600);
        var came = Enumerable.Range(0, 3).Where(i => groups[i].CurrentCell == exit).ToArray();
        game.Host.RunUntil("the level to end", () => !game.Controller.IsLevelPlaying, 600);
        game.Host.Advance(2.5);

        Assert.Equal(coming, came);
        Assert.True(game.Controller.PlayedLevels[^1].Won);
        var gather = exit.EnemyEndPos!.Position;
        foreach (var i in coming)
        {
            Assert.False(groups[i].CanCatchPlayer);
            Assert.All(groups[i].Enemies, body =>
            {
                var offset = body.Transform.Position - gather;
                Assert.True(body.GameObject.ActiveSelf);
                // Only horizontal distance counts here: a 2-unit radius with a little tolerance.
                // Height is compared separately.
                Assert.InRange(new Vector2(offset.X, offset.Z).Length(), 0f, 2.01f);
                Assert.Equal(gather.Y, body.Transform.Position.Y, 3);
            });
        }

        foreach (var i in stunned)
        {
            Assert.All(groups[i].Enemies, body => Assert.True(Vector3.Distance(body.Transform.Position, gather) > 2.5f));
        }
    }
}
