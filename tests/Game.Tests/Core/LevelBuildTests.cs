/*
 * Checks how a level is furnished when it loads: pick-ups on the cells, buffs spaced out on
 * waypoints, the player's spawn, the guards' starts and the locked exit. The choices are random,
 * so the asserts test rules and counts rather than fixed cells. When a search finds no fitting
 * cell it logs the warning "Overflowed" and still returns one; the tests capture the log to tell
 * that case from a proper find.
 */
using Cellblock.Engine.Logging;
using Cellblock.Game.Collectibles;
using Cellblock.Game.Core;
using Cellblock.Game.Ending;
using Cellblock.Game.Enemies;
using Cellblock.Game.Tests.Support;

namespace Cellblock.Game.Tests.Core;

public sealed class LevelBuildTests
{
    [Fact]
    public void Every_cell_but_the_spawn_and_the_exit_corridor_carries_one_pickup()
    {
        var game = GameFixture.Start(TestLevels.Forty(stun: "1 3", shield: "1 2"));
        var level = game.Level;
        // The search by base type also finds the shield and berserk pick-ups, so these lists hold
        // coins and buffs alike.
        var pickups = level.Cells.Select(c => c.GetComponentsInChildren<Collectible>()).ToList();

        Assert.Equal(40, level.Cells.Length);
        Assert.Equal(3, level.Cells.Count(c => c.InHelicopterCorridor));
        // 40 cells less the 3 of the corridor and the 1 he spawns on leaves 36.
        Assert.Equal(36, pickups.Sum(p => p.Count));
        Assert.All(level.Cells.Zip(pickups), pair =>
        {
            var (cell, onCell) = pair;
            var bare = cell.InHelicopterCorridor || cell == game.Player.CurrentCell;
            Assert.Equal(bare ? 0 : 1, onCell.Count);
        });
        var buffs = pickups.SelectMany(p => p).Count(p => p is Collectible_Shield or Collectible_Berserk);
        // Buffs do not count toward the collectible total: two buffs among the 36 pick-ups would
        // leave a maximum of 34.
        Assert.Equal(36 - buffs, level.MaxCollectibleAmount);
        Assert.Equal(0, level.CollectiblesAmount);
    }

    [Fact]
    public void Ranges_one_to_two_and_zero_to_one_place_exactly_one_shield_on_a_waypoint()
    {
        // The upper end of a range is exclusive, so "0 1" can only give 0 stuns and "1 2" only 1
        // shield, whatever the random numbers.
        var game = GameFixture.Start(TestLevels.Forty(stun: "0 1", shield: "1 2"));

        var shields = game.Level.GetComponentsInChildren<Collectible_Shield>();

        Assert.Single(shields);
        Assert.Empty(game.Level.GetComponentsInChildren<Collectible_Berserk>());
        Assert.IsType<Waypoint>(shields[0].GameObject.Transform.Parent!.GameObject.GetComponent<Cell>());
    }

    [Fact]
    public void Buffs_lie_35_units_apart_and_every_waypoint_near_none_of_them_got_one()
    {
        // More shields than waypoints: only the spacing stops the placement.
        var game = GameFixture.Start(TestLevels.Forty(stun: "0 1", shield: "50 51"));
        var level = game.Level;
        var buffCells = level.GetComponentsInChildren<Collectible_Shield>().Select(s => s.Transform.Position).ToList();
        // These waypoints were free to take a shield and got none. Corridor cells and the spawn
        // are left out because they carry no pick-up in any case.
        var coinWaypoints = level.Cells.OfType<Waypoint>()
            .Where(w => !w.InHelicopterCorridor && w != game.Player.CurrentCell && w.GetComponentInChildren<Collectible_Shield>() is null)
            .ToList();

        // The checks below pass on an empty list, so at least one shield must exist for them to
        // mean anything.
        Assert.True(buffCells.Count >= 1);
        foreach (var a in buffCells)
        {
            Assert.All(buffCells.Where(b => b != a), b => Assert.True(Vector3.Distance(a, b) >= 35f, $"{a} and {b}"));
        }

        // A bare waypoint with no shield within 35 units would mean the placement gave up while
        // there was still room.
        Assert.All(coinWaypoints, w => Assert.Contains(buffCells, b => Vector3.Distance(b, w.Transform.Position) < 35f));
    }

    [Fact]
    public void Prisoner_spawns_on_a_hallway_five_cells_from_the_exit_junction()
    {
        for (var seed = 0; seed < 5; seed++)
        {
            var game = GameFixture.Start(TestLevels.Forty());
            // Start has already picked a spawn, so the random source is reseeded and the pick made
            // again, giving five different draws.
            game.World.Random.Reseed(seed);
            var lockCell = game.CellAt(4, 3);

            var spawn = game.Level.GetPlayerSpawnCell();

            Assert.True(spawn.IsValidPlayerSpawnCell());
            // 630 is a squared distance, about 25.1 units. Five cells in a straight line are 25
            // units, squared 625, which is just too near.
            Assert.True(Vector3.DistanceSquared(spawn.Transform.Position, lockCell.Transform.Position) >= 630f);
        }
    }

    [Fact]
    public void Spawn_without_any_valid_cell_warns_overflowed_and_returns_the_last_pick()
    {
        var host = new Cellblock.Testing.TestHost();
        var root = host.World.Create("Level");
        var level = root.AddComponent<Level>();
        var exit = host.World.Create("Exit", root.Transform).AddComponent<EndingCell>();
        var cell = host.World.Create("Cell", root.Transform).AddComponent<Waypoint>();
        cell.Transform.Position = new Vector3(0f, 0f, 5f);
        // Two cells linked to each other can never make the three cells ahead that a hallway
        // needs, so neither is a valid spawn.
        exit.Neighbours = [cell];
        cell.Neighbours = [exit];
        level.Cells = [exit, cell];
        level.OutCell = exit;

        using var capture = Log.Capture();
        var spawn = level.GetPlayerSpawnCell();

        // The caller still gets a cell of the level and not null, even though it breaks the spawn
        // rule.
        Assert.Contains(spawn, level.Cells);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message == "Overflowed");
    }

    [Fact]
    public void Guards_start_away_from_the_prisoner_outside_the_corridor_with_rotating_strategies()
    {
        var settings = GameFixture.ShippedSettings();
        settings = settings with { GameController = settings.GameController with { PlayerSpawnNoEnemyRadius = 12f } };
        // Guards are placed while the level loads, so the capture has to be open before Start.
        using var capture = Log.Capture();
        var game = GameFixture.Start(settings, TestLevels.Forty(enemies: 4));
        var player = game.Player.Transform.Position;

        // Three strategies are dealt out in turn by position in the list, so the fourth guard
        // begins again with Manhattan.
        Assert.Equal(
            [EnemyController.IAType.Manhattan, EnemyController.IAType.Preshot, EnemyController.IAType.Follow, EnemyController.IAType.Manhattan],
            game.Level.Enemies.Select(e => e.DecisionType));
        Assert.All(game.Level.Enemies, e =>
        {
            Assert.False(e.CurrentCell!.InHelicopterCorridor);
            Assert.True(Vector3.Distance(e.CurrentCell.Transform.Position, player) >= 12f);
            Assert.Equal(e.CurrentCell.Transform.Position, e.Transform.Position);
        });
        // Without the warning, the distances above come from a search that found fitting cells and
        // not from a lucky last pick.
        Assert.DoesNotContain(capture.Entries, e => e.Message == "Overflowed");
    }

    [Fact]
    public void Guard_start_with_no_far_enough_cell_warns_overflowed()
    {
        var settings = GameFixture.ShippedSettings();
        // Forty linked cells of 5 units span less than 200 units, so no cell can be 1000 away and
        // the search must fail.
        settings = settings with { GameController = settings.GameController with { PlayerSpawnNoEnemyRadius = 1000f } };
        using var capture = Log.Capture();

        var game = GameFixture.Start(settings, TestLevels.Forty(enemies: 1));

        Assert.Single(game.Level.Enemies);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message == "Overflowed");
    }

    [Fact]
    public void Exit_locks_its_cell_and_the_lock_stops_the_prisoner_until_the_goal_opens_it()
    {
        var game = GameFixture.Start(TestLevels.Runway());
        var lockCell = game.CellAt(1, 2);

        Assert.True(lockCell.IsLock);
        Assert.Same(lockCell, game.Level.OutCell.CellToLock);
        // The pattern asks for at least one laser because All is true on an empty array.
        Assert.True(game.Level.OutCell.Door is OutCellDoor_Basic { Lasers.Length: > 0 } door && door.Lasers.All(l => l.ActiveSelf));

        // Called directly, so the exit opens without a single coin being collected.
        game.Level.OnCollectedAllCollectibles();

        Assert.False(lockCell.IsLock);
        Assert.True(game.Level.CanFinishLevel);
        // Once the exit is open, the player's point of interest is the helicopter.
        Assert.Equal(game.Level.OutCell.Helicopter!.Transform.Position, game.Controller.GetPlayerPOI());
    }
}
