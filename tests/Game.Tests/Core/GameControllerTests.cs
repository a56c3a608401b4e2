/*
 * Drives the game controller through whole rounds and checks its lives, retry offer, level order,
 * themes, events and play records. Most tests start from three small templates, begin the level
 * and then call OnPlayerCaught, OnLevelEnded or the UI button handlers directly, so no guard has
 * to reach the player. PlayedLevels gets its newest entry at the end, which is why the tests read
 * it with [^1]. One test instead builds the shipped scene and tries a retry from many cells of
 * each shipped level.
 */
using Cellblock.Engine.Content;
using Cellblock.Game.Collectibles;
using Cellblock.Game.Hud;
using Cellblock.Game.Levels;
using Cellblock.Game.Scene;
using Cellblock.Game.Tests.Support;
using Cellblock.Testing;

namespace Cellblock.Game.Tests.Core;

public sealed class GameControllerTests
{
    /// <summary>
    /// Template 0 is the runway, 1 the tee and 2 the forty-cell level. The enemy count goes to the
    /// first and the last, so tests that need Enemies[0] have to stay on one of those two.
    /// </summary>
    private static GameFixture ThreeLevels(int enemies = 1) =>
        GameFixture.Start(TestLevels.Runway(enemies), TestLevels.Tee(), TestLevels.Forty(enemies: enemies));

    [Fact]
    public void Five_wins_over_three_templates_load_them_in_turn_and_advance_the_theme()
    {
        var game = ThreeLevels();
        // The first load happens inside Start, so its index is noted before the loop. Five wins
        // then make six entries.
        var loaded = new List<int> { game.Controller.PlayedLevels[^1].LevelIndex };

        for (var i = 0; i < 5; i++)
        {
            game.Controller.BeginCurrentLevel();
            game.Controller.OnLevelEnded(true);
            GameFixture.Ui.OnContinueButtonClicked();
            loaded.Add(game.Controller.PlayedLevels[^1].LevelIndex);
        }

        // The template is the running index modulo three: index 3 loads template 0 and index 5
        // loads template 2. CurrentLevelIndex itself is not wrapped and reads 5.
        Assert.Equal([0, 1, 2, 0, 1, 2], loaded);
        Assert.Equal(5, game.Controller.CurrentThemeIndex);
        Assert.Equal(5, game.Controller.CurrentLevelIndex);
        // The sixth level is loaded but not finished, so its Won is still null rather than false.
        Assert.Equal([true, true, true, true, true, null], game.Controller.PlayedLevels.Select(p => p.Won));
    }

    [Fact]
    public void Lost_level_reloads_the_same_index_with_full_lives_and_the_retry()
    {
        var game = ThreeLevels();
        game.Controller.SetLevel(2);
        game.Controller.BeginCurrentLevel();

        // This catch costs a life first, so the 3 asserted after the restart shows that the lives
        // were refilled and not merely left alone.
        game.Controller.OnPlayerCaught(game.Level.Enemies[0]);
        game.Controller.OnLevelEnded(false);
        GameFixture.Ui.OnRestartButtonClicked();

        Assert.Equal(2, game.Controller.PlayedLevels[^1].LevelIndex);
        Assert.Equal(3, game.Controller.RemainingLifes);
        Assert.True(game.Controller.CanRetry);
        Assert.Equal(UIController.ScreenType.Title, GameFixture.Ui.CurrentScreen);
    }

    [Fact]
    public void Three_lives_two_repulses_then_the_retry_offer_then_one_life_and_the_end()
    {
        var game = ThreeLevels();
        game.Controller.BeginCurrentLevel();
        var guard = game.Level.Enemies[0];

        // Two catches take the lives from 3 to 1, and the player goes on running after both.
        game.Controller.OnPlayerCaught(guard);
        game.Controller.OnPlayerCaught(guard);
        Assert.Equal(1, game.Controller.RemainingLifes);
        Assert.False(game.Player.IsCaught);

        // The third catch uses the last life and puts up the offer. The level still counts as
        // playing while the offer stands, and CanRetry is already false, so there is one offer per
        // level.
        game.Controller.OnPlayerCaught(guard);
        Assert.Equal(0, game.Controller.RemainingLifes);
        Assert.True(game.Player.IsCaught);
        Assert.False(game.Controller.CanRetry);
        Assert.True(game.Controller.IsLevelPlaying);
        Assert.Equal(UIController.ScreenType.End, GameFixture.Ui.CurrentScreen);

        GameFixture.Ui.OnClick_Retry();
        Assert.Equal(1, game.Controller.RemainingLifes);
        Assert.False(game.Player.IsCaught);
        Assert.True(game.Controller.IsLevelPlaying);

        // The retry gave a single life and no second offer is left, so this catch ends the level
        // at once, without a call to OnLevelEnded from the test.
        game.Controller.OnPlayerCaught(game.Level.Enemies[0]);
        Assert.False(game.Controller.IsLevelPlaying);
        Assert.Equal(false, game.Controller.PlayedLevels[^1].Won);
    }

    [Fact]
    public void On_every_shipped_level_a_retry_starts_the_guards_away_from_where_the_prisoner_stands()
    {
        // One life, so each catch offers the retry; caught on a cell without a hallway he restarts on a fresh spawn.
        // The guards must keep their distance from where he then stands.
        var settings = GameFixture.ShippedSettings();
        settings = settings with { GameController = settings.GameController with { Lives = 1 } };
        var levels = LevelCatalog.Load(ContentStore.Default);
        var host = new TestHost();
        var controller = SceneBuilder.Build(host.World, settings, levels);
        host.RunFrames(1);
        var radius = controller.PlayerSpawnNoEnemyRadius;
        var player = controller.Player;
        var retries = 0;
        var tooClose = new List<string>();

        for (var index = 0; index < levels.Count; index++)
        {
            controller.SetLevel(index);
            // These are the cells from which no hallway starts, so a retry cannot simply send him
            // on from where he stands. Corridor cells are left out because he is not to be started
            // there at all.
            var cells = controller.CurrentLevel!.Cells.Where(c => !c.IsValidPlayerSpawnCell() && !c.InHelicopterCorridor).Select(c => c.Index).ToList();
            // The lock cell too: its hallway into the locked corridor must not be where he is started.
            cells.Add(controller.CurrentLevel!.OutCell.CellToLock!.Index);
            // Twice over, each time to other random spawns.
            foreach (var at in cells.Concat(cells))
            {
                // A fresh load for each cell brings back the life and the retry that the previous
                // round used up.
                controller.LoadLevel();
                host.RunFrames(1);
                var level = controller.CurrentLevel!;
                // The test skips the title click and its countdown, so it puts the UI on the game
                // screen itself.
                GameFixture.Ui.SetScreen(UIController.ScreenType.Game);
                controller.BeginCurrentLevel();
                var cell = level.GetCellAtIndex(at)!;
                // Both the position and the movement target are set, so that the controller finds
                // him on this cell. The assert on CurrentCell below confirms it before the retry
                // is judged.
                player.Transform.Position = cell.Transform.Position;
                player.MoveTowardCell(cell);
                // Caught there at once: a frame on the cell could hand him its shield pick-up.
                controller.OnPlayerCaught(level.Enemies[0]);
                Assert.True(player.IsCaught);
                Assert.Same(cell, player.CurrentCell);

                GameFixture.Ui.OnClick_Retry();
                retries++;
                Assert.False(player.CurrentCell.InHelicopterCorridor, $"{levels[index].FileName}: restarted into the locked corridor");
                foreach (var group in level.Enemies)
                {
                    // Measured straight after the click with no frame in between, so these are the
                    // starting distances, before a guard has moved.
                    var distance = Vector3.Distance(group.Body.Position, player.Transform.Position);
                    // The 0.01 allows for float rounding when a guard stands right at the radius.
                    // Misses are gathered in a list so that one run reports them together.
                    if (distance < radius - 0.01f)
                    {
                        tooClose.Add($"{levels[index].FileName}: caught on {cell}, restarted on {player.CurrentCell}, a guard at {distance:F1}");
                    }
                }
            }
        }

        // Without a minimum count the test would pass with nothing checked if the cell filter came
        // back almost empty.
        Assert.True(retries >= 150, $"{retries} retries");
        Assert.Empty(tooClose);
    }

    [Fact]
    public void Retry_offer_running_out_ends_the_level_as_lost()
    {
        var game = ThreeLevels();
        game.Controller.BeginCurrentLevel();
        for (var i = 0; i < 3; i++)
        {
            game.Controller.OnPlayerCaught(game.Level.Enemies[0]);
        }

        // The two steps bracket the offer's time: still open at 4.9 s, gone at 5.1 s, with no
        // button pressed.
        game.Host.Advance(4.9);
        Assert.True(game.Controller.IsLevelPlaying);
        game.Host.Advance(0.2);
        Assert.False(game.Controller.IsLevelPlaying);
        Assert.Equal(false, game.Controller.PlayedLevels[^1].Won);
    }

    [Fact]
    public void The_moments_of_play_are_announced_once_each_and_a_retry_is_not_a_new_start()
    {
        var game = ThreeLevels();
        var moments = new List<string>();
        // The handlers write to one shared list, so the final assert checks the order of the
        // events as well as how often each is raised.
        game.Controller.LevelStarted += () => moments.Add("started");
        game.Controller.RetryOffered += () => moments.Add("offered");
        game.Controller.RetryTaken += () => moments.Add("taken");
        game.Controller.LevelEnded += won => moments.Add(won ? "won" : "lost");

        game.Controller.BeginCurrentLevel();
        for (var i = 0; i < 3; i++)
        {
            game.Controller.OnPlayerCaught(game.Level.Enemies[0]);
        }

        GameFixture.Ui.OnClick_Retry();
        game.Controller.OnPlayerCaught(game.Level.Enemies[0]);
        // The catch just before has already ended the level, so this call must add no second
        // "lost" to the list.
        game.Controller.OnLevelEnded(false);
        GameFixture.Ui.OnRestartButtonClicked();
        game.Controller.BeginCurrentLevel();
        game.Controller.OnLevelEnded(true);

        // The three catches give a single "offered", on the last of them. The retry gives "taken"
        // and no second "started"; that comes only with the level begun after the restart.
        Assert.Equal(["started", "offered", "taken", "lost", "started", "won"], moments);
    }

    [Fact]
    public void Shielded_catch_costs_no_life()
    {
        var game = ThreeLevels();
        game.Controller.BeginCurrentLevel();
        // The shield has to be on before the catch. It is still there afterwards, so a catch does
        // not use it up.
        game.Player.StartShieldMode();

        game.Controller.OnPlayerCaught(game.Level.Enemies[0]);

        Assert.Equal(3, game.Controller.RemainingLifes);
        Assert.Contains(Buff.Shield, game.Player.PlayerBuff);
    }

    [Fact]
    public void Console_commands_jump_levels_set_the_goal_and_theme_without_moving_the_index()
    {
        var game = ThreeLevels();
        var console = game.World.Console;

        // Numbers outside the three templates wrap round in both directions: 4 gives template 1
        // and -1 gives template 2.
        Assert.EndsWith("done", console.Execute("SetLevel 4"), StringComparison.Ordinal);
        Assert.Equal(1, game.Controller.PlayedLevels[^1].LevelIndex);
        console.Execute("SetLevel -1");
        Assert.Equal(2, game.Controller.PlayedLevels[^1].LevelIndex);

        // The goal, unlike the level number, is stored as given, negative values included.
        console.Execute("SetCollectibleGoal -1");
        Assert.Equal(-1, game.Controller.CollectibleAmountRequired);

        // The theme from the console lasts only until the next load. CurrentThemeIndex stays 0, so
        // LoadLevel brings Yard back.
        console.Execute("SetTheme 2");
        Assert.Equal("Rust", Cellblock.Game.Themes.ThemeManager.Instance.Applied!.Name);
        Assert.Equal(0, game.Controller.CurrentThemeIndex);
        game.Controller.LoadLevel();
        Assert.Equal("Yard", Cellblock.Game.Themes.ThemeManager.Instance.Applied!.Name);
    }

    [Fact]
    public void Goal_opens_the_exit_on_the_required_coin_once()
    {
        var game = ThreeLevels();
        game.Controller.SetCollectibleGoal(2);
        // Copied to a list because AddCollectible takes coins out of RemainingCollectibles, which
        // would shift the second index.
        var coins = game.Level.RemainingCollectibles.ToList();

        game.Level.AddCollectible(coins[0]);
        Assert.False(game.Level.CanFinishLevel);
        game.Level.AddCollectible(coins[1]);
        Assert.True(game.Level.CanFinishLevel);
        Assert.Equal(2, game.Level.CollectiblesAmount);
    }

    [Fact]
    public void Title_click_begins_the_level_after_the_countdown()
    {
        var game = ThreeLevels();
        game.Host.RunFrames(2);

        // Pressed for one frame and released at the same point, which makes it a click and not a
        // swipe.
        game.World.Input.SetPointer(true, new Vector2(540f, 960f));
        game.Host.RunFrames(1);
        game.World.Input.SetPointer(false, new Vector2(540f, 960f));
        // After 1.05 s the countdown is still running and 0.1 s later the level plays, so the
        // start falls between the two checks.
        game.Host.Advance(1.05);
        Assert.False(game.Controller.IsLevelPlaying);
        game.Host.Advance(0.1);

        Assert.True(game.Controller.IsLevelPlaying);
        Assert.Equal(UIController.ScreenType.Game, GameFixture.Ui.CurrentScreen);
    }

    [Fact]
    public void Played_levels_record_cells_reached_and_time()
    {
        // With no enemies nothing can catch him and cut the 3.2 s run short.
        var game = ThreeLevels(enemies: 0);
        game.Controller.BeginCurrentLevel();

        game.Host.Advance(3.2);

        var record = game.Controller.PlayedLevels[^1];
        Assert.Equal(0, record.LevelIndex);
        Assert.InRange(record.CellsReached, 2, 4);
        Assert.InRange(record.TimePlayed, 3.1, 3.3);
    }
}
