/*
 * Checks the grid arithmetic and the walks over cells that movement and spawning rest on. Cells
 * lie 5 units apart, and an index is the position divided by 5 and rounded. Most tests ask cells
 * of the small Runway and Tee levels for neighbours, hallways and coins, while one builds a single
 * cell by hand to follow it from position to index, name and lookup.
 */
using Cellblock.Game.Core;
using Cellblock.Game.Player;
using Cellblock.Game.Tests.Support;

namespace Cellblock.Game.Tests.Core;

public sealed class GridTests
{
    /// <summary>
    /// The halves are the cases that matter: 12.5 / 5 = 2.5 goes to 2, 7.5 / 5 = 1.5 also goes to
    /// 2, and 2.5 / 5 = 0.5 goes to 0. Rounding away from zero would give 3, 2 and 1.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 2)]
    [InlineData(-7.5f, -2)]
    [InlineData(7.5f, 2)]
    [InlineData(2.5f, 0)]
    [InlineData(7.4f, 1)]
    [InlineData(-2.4f, 0)]
    public void Index_component_rounds_halves_to_even(float position, int expected) =>
        Assert.Equal(expected, Level.GetIndexComponent(position));

    [Fact]
    public void Cell_indices_and_names_come_from_positions()
    {
        var host = new Cellblock.Testing.TestHost();
        var levelObject = host.World.Create("Level");
        var level = levelObject.AddComponent<Level>();
        var cell = host.World.Create("Cell", levelObject.Transform).AddComponent<Cell>();
        cell.Transform.Position = new Vector3(12.5f, 0f, -7.5f);
        level.Cells = [cell];

        // Indices are computed before the hash, since the lookup by index at the end of the test
        // relies on both.
        level.ComputeCellsIndices();
        level.ComputeCellsHash();

        Assert.Equal(new Cell.Coords(2, -2), cell.Index);
        Assert.Equal("Cell_2_-2", cell.GameObject.Name);
        Assert.Equal("2_-2", cell.Index.ToString());
        // The hash is x * 10000 + z, here 19998.
        Assert.Equal(2 * 10000 - 2, cell.Index.GetHashCode());
        Assert.Same(cell, level.GetCellAtIndex(2, -2));
    }

    [Fact]
    public void Cell_at_position_ignores_height_and_is_null_off_the_grid()
    {
        var game = GameFixture.Start(TestLevels.Runway());

        var cell = game.Level.GetCellAtPosition(new Vector3(7.4f, 3f, 0.2f));

        Assert.NotNull(cell);
        Assert.Equal(new Cell.Coords(1, 0), cell.Index);
        // This point would be index (1, 4), where the level has no cell, so the result is null and
        // not the nearest cell.
        Assert.Null(game.Level.GetCellAtPosition(new Vector3(5f, 0f, 20f)));
        Assert.Null(game.Level.GetCellAtIndex(-1, 0));
    }

    [Fact]
    public void Turned_walk_finds_the_first_cell_with_a_branch_on_that_side()
    {
        var game = GameFixture.Start(TestLevels.Tee());
        var start = game.CellAt(0, 3);

        // Heading +z the right side is +x: the branch at z = 5 is two cells ahead.
        Assert.Same(game.CellAt(0, 5), start.GetNextWaypoint(Vector3.UnitZ, NextDirection.Right));
        // The left side is -x, and no cell up the column has a neighbour there, so the walk ends
        // in null.
        Assert.Null(start.GetNextWaypoint(Vector3.UnitZ, NextDirection.Left));
        // Heading −z from the top-left corner, the right side is −x: nothing there all the way down.
        Assert.Null(game.CellAt(0, 8).GetNextWaypoint(-Vector3.UnitZ, NextDirection.Right));
        // The start cell itself counts: the top-left corner has a branch to the right when heading +z.
        Assert.Same(game.CellAt(0, 8), game.CellAt(0, 8).GetNextWaypoint(Vector3.UnitZ, NextDirection.Right));
    }

    [Fact]
    public void Hallway_needs_three_cells_straight_ahead()
    {
        var game = GameFixture.Start(TestLevels.Tee());

        // Column x = 0 runs from z = 2 to z = 8.
        Assert.True(game.CellAt(0, 5).IsHallWay(Vector3.UnitZ));
        // From z = 6 only 7 and 8 lie ahead, one short of three; from z = 5 there are 6, 7 and 8.
        Assert.False(game.CellAt(0, 6).IsHallWay(Vector3.UnitZ));
        Assert.True(game.CellAt(0, 5).IsHallWay(-Vector3.UnitZ));
        Assert.False(game.CellAt(0, 5).IsHallWay(Vector3.UnitX));
        // One open direction is enough: (0, 6) fails upwards but has 5, 4 and 3 below it.
        Assert.True(game.CellAt(0, 6).IsValidPlayerSpawnCell());
        Assert.False(game.CellAt(2, 5).IsValidPlayerSpawnCell());
    }

    [Fact]
    public void Spawn_neighbour_takes_the_first_hallway_direction()
    {
        var game = GameFixture.Start(TestLevels.Tee());

        Assert.Same(game.CellAt(0, 3), game.Level.GetValidSpawnCellNeighbour(game.CellAt(0, 2)));
        // From (0, 5) both +z and -z are hallways. The result (0, 6) shows that +z is tried before
        // -z.
        Assert.Same(game.CellAt(0, 6), game.Level.GetValidSpawnCellNeighbour(game.CellAt(0, 5)));
        Assert.Same(game.CellAt(4, 7), game.Level.GetValidSpawnCellNeighbour(game.CellAt(4, 8)));
        Assert.Null(game.Level.GetValidSpawnCellNeighbour(game.CellAt(2, 5)));
    }

    [Fact]
    public void Closest_coin_is_the_nearest_remaining_one_and_zero_when_none_is_left()
    {
        var game = GameFixture.Start(TestLevels.Runway());
        var level = game.Level;
        // The small shift along z keeps coins at the same distance on either side from tying for
        // nearest.
        var origin = game.CellAt(0, 8).Transform.Position + new Vector3(0f, 0f, 0.1f);
        var expected = level.RemainingCollectibles.MinBy(c => Vector3.DistanceSquared(c.Transform.Position, origin))!.Transform.Position;

        Assert.Equal(expected, level.GetClosestCollectiblePosFrom(origin));

        // AddCollectible changes RemainingCollectibles, so the loop runs over a copy.
        foreach (var coin in level.RemainingCollectibles.ToList())
        {
            level.AddCollectible(coin);
        }

        Assert.Equal(Vector3.Zero, level.GetClosestCollectiblePosFrom(origin));
    }
}
