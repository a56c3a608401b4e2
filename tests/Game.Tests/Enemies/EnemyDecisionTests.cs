using Cellblock.Game.Core;
using Cellblock.Game.Enemies;
using Cellblock.Game.Tests.Support;

namespace Cellblock.Game.Tests.Enemies;

public sealed class EnemyDecisionTests
{
    private readonly GameFixture _game = GuardScene.Start();

    [Theory]
    [InlineData(9, 4, 8, 4, 8, 4)] // a dead end turns the group back to where it came from
    [InlineData(3, 0, 3, 1, 3, 1)] // even when that is the exit corridor
    public void A_dead_end_leads_back_to_its_only_neighbour(int x, int z, int prevX, int prevZ, int expectedX, int expectedZ)
    {
        var group = Deciding(EnemyController.IAType.Manhattan, randomness: 0f);
        _game.PlacePlayer(1, 4, Vector3.UnitX);
        group.Body.Position = _game.CellAt(x, z).Transform.Position;

        Assert.Same(_game.CellAt(expectedX, expectedZ), group.PickNextCell(_game.CellAt(x, z), _game.CellAt(prevX, prevZ)));
    }

    // The group stands on the cross (3, 4) coming from (2, 4); candidates in list order: (3, 5), (4, 4), (3, 3), then (2, 4).
    [Theory]
    [InlineData(5, 4, 4, 4)] // straight toward him
    [InlineData(3, 2, 3, 3)] // down the column
    [InlineData(0, 4, 2, 4)] // he is behind: the group turns back into the cell it came from
    [InlineData(4, 6, 3, 5)] // (3, 5) and (4, 4) are both 2 steps away: the earlier neighbour wins
    public void Above_the_randomness_a_manhattan_group_takes_the_fewest_grid_steps(int playerX, int playerZ, int expectedX, int expectedZ)
    {
        var group = Deciding(EnemyController.IAType.Manhattan, randomness: 0f);
        _game.PlacePlayer(playerX, playerZ, Vector3.UnitX);
        group.Body.Position = _game.CellAt(3, 4).Transform.Position;

        var next = group.PickNextCell(_game.CellAt(3, 4), _game.CellAt(2, 4));

        Assert.Same(_game.CellAt(expectedX, expectedZ), next);
    }

    [Theory]
    [InlineData(20f, new[] { 3, 3, 4, 2 })] // 26.9 units away: any candidate but the previous cell and the corridor
    [InlineData(0f, new[] { 3, 3 })] // the radius rule off: the strategy's single choice every time
    public void Beyond_the_random_radius_every_choice_is_random_among_the_open_neighbours(float radius, int[] expected)
    {
        var group = Deciding(EnemyController.IAType.Manhattan, randomness: 0f);
        group.RandomOutsideRadius = radius;
        _game.PlacePlayer(8, 4, -Vector3.UnitX);
        var start = _game.CellAt(3, 2);
        group.Body.Position = start.Transform.Position;

        var picks = new HashSet<Cell>();
        for (var i = 0; i < 200; i++)
        {
            picks.Add(group.PickNextCell(start, _game.CellAt(2, 2))!);
        }

        var expectedCells = Enumerable.Range(0, expected.Length / 2).Select(i => _game.CellAt(expected[2 * i], expected[2 * i + 1]));
        Assert.Equal(expectedCells.ToHashSet(), picks);
    }

    [Fact]
    public void Full_randomness_ignores_the_strategy_and_never_turns_back()
    {
        var group = Deciding(EnemyController.IAType.Manhattan, randomness: 1f);
        _game.PlacePlayer(0, 4, Vector3.UnitX);
        var start = _game.CellAt(3, 4);
        group.Body.Position = start.Transform.Position;

        var picks = Enumerable.Range(0, 200).Select(_ => group.PickNextCell(start, _game.CellAt(2, 4))).ToHashSet();

        Assert.Equal(new HashSet<Cell?> { _game.CellAt(3, 5), _game.CellAt(4, 4), _game.CellAt(3, 3) }, picks);
    }

    [Fact]
    public void Deciding_on_waypoints_only_makes_a_plain_cell_a_random_choice()
    {
        var group = Deciding(EnemyController.IAType.Manhattan, randomness: 0f);
        group.MakeDecisionsOnWaypoints = true;
        _game.PlacePlayer(0, 4, Vector3.UnitX);
        var plain = _game.CellAt(1, 6);
        group.Body.Position = plain.Transform.Position;

        // Without the rule the strategy would turn back toward him every time; on a plain cell it may not.
        var picks = Enumerable.Range(0, 50).Select(_ => group.PickNextCell(plain, _game.CellAt(0, 6))).ToHashSet();

        Assert.Equal(new HashSet<Cell?> { _game.CellAt(2, 6) }, picks);
    }

    // The prisoner stands on (1, 4) in the middle row: (2, 4) is plain, (3, 4) the junction ahead of him, (0, 4) the one behind.
    [Theory]
    [InlineData(EnemyController.IAType.Manhattan, 1, 0, 1, 4)] // his own cell
    [InlineData(EnemyController.IAType.Preshot, 1, 0, 3, 4)] // the junction he runs into, past the plain cell
    [InlineData(EnemyController.IAType.Follow, 1, 0, 0, 4)] // the junction he came from
    [InlineData(EnemyController.IAType.Preshot, 0, 1, 1, 4)] // nothing ahead of him: his own cell
    [InlineData(EnemyController.IAType.Follow, 0, 1, 1, 4)] // nothing behind him either
    public void Each_strategy_heads_for_its_own_target(EnemyController.IAType strategy, int facingX, int facingZ, int expectedX, int expectedZ)
    {
        var group = Deciding(strategy, randomness: 0f);
        _game.PlacePlayer(1, 4, new Vector3(facingX, 0f, facingZ));
        IReadOnlyList<Cell> candidates = [_game.CellAt(2, 4), _game.CellAt(3, 4), _game.CellAt(0, 4), _game.CellAt(1, 4)];

        var chosen = strategy switch
        {
            EnemyController.IAType.Preshot => group.GetPreshotClosestCell(candidates),
            EnemyController.IAType.Follow => group.GetFollowClosestCell(candidates),
            _ => group.GetManhattanClosestCell(candidates),
        };

        Assert.Same(_game.CellAt(expectedX, expectedZ), chosen);
    }

    [Fact]
    public void The_decision_uses_the_group_strategy()
    {
        var group = Deciding(EnemyController.IAType.Preshot, randomness: 0f);
        _game.PlacePlayer(4, 4, Vector3.UnitX);
        group.Body.Position = _game.CellAt(3, 6).Transform.Position;

        // From (3, 6) coming from (2, 6): Manhattan to his cell (4, 4) would take (4, 6) (tie broken by order) or
        // (3, 5); Preshot aims at the junction ahead of him, (6, 4), and (4, 6) is closest to it.
        Assert.Same(_game.CellAt(4, 6), group.PickNextCell(_game.CellAt(3, 6), _game.CellAt(2, 6)));
        group.DecisionType = EnemyController.IAType.Follow;
        Assert.Same(_game.CellAt(3, 5), group.PickNextCell(_game.CellAt(3, 6), _game.CellAt(2, 6)));
    }

    private EnemyController Deciding(EnemyController.IAType strategy, float randomness)
    {
        var group = _game.Group();
        group.DecisionType = strategy;
        group.RandomnessCoefficient = randomness;
        group.MakeDecisionsOnWaypoints = false;
        group.RandomOutsideRadius = 20f;
        return group;
    }
}
