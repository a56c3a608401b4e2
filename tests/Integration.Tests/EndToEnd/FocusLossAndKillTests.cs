using System.Globalization;
using Cellblock.Collector;
using Cellblock.Integration.Tests.Support;
using Cellblock.Testing;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Cellblock.Integration.Tests.EndToEnd;

/// <summary>
/// The game loses focus (it stores its open batch and saves), is killed with SIGKILL, and starts again on the same data
/// folder. What the center accepted before the last save must reach the collector; the store must always open.
/// </summary>
public sealed class FocusLossAndKillTests(ITestOutputHelper output)
{
    private const string KillSeedVariable = "CELLBLOCK_KILL_SEED";

    /// <summary>Log texts that say a run found its stored data unusable.</summary>
    private static readonly string[] StoreFailures = ["Stored preferences file", "Stored preferences could not be saved", "stored user properties are unreadable"];

    [Fact]
    public async Task A_batch_stored_on_focus_loss_survives_a_kill_and_goes_out_after_the_first_delivery_of_the_next_run()
    {
        await using var game = await GameAgainstCollector.StartAsync(output);

        // Focus goes at 2.5 s, before the first 5-second batch is due, so the open batch holds the session's first events.
        using (var run = game.Start("--autoplay", "--seed", "5", "--blur-at", "150", "--frames", "100000"))
        {
            Assert.True(await GameAgainstCollector.WaitFor(() => game.Log().Contains("Focus lost at frame 150", StringComparison.Ordinal), TimeSpan.FromSeconds(30)));
            await Task.Delay(TimeSpan.FromSeconds(1.5));
            run.KillHard();
        }

        var stored = UpToTheSave(GameLog.AcceptedEvents(GameLog.Runs(game.Log())[0]));
        Assert.Contains(stored, e => e.Name == "session start");
        Assert.Empty(stored.Where(e => game.Delivered().ContainsKey(e.Id)).Select(e => e.Name + " was sent before the kill"));
        AssertStoreOpens(game);

        var arrivedBefore = game.Arrivals().Count;
        await game.Play(900);

        // Stored messages are retried after a successful publish: the new run's first arrival is one of its own.
        var newRun = game.Arrivals().Skip(arrivedBefore).ToList();
        Assert.Empty(game.Missing(stored).Select(e => $"{e.Name} {e.Id}"));
        Assert.NotEmpty(newRun);
        Assert.DoesNotContain(newRun[0].Attributes.GetValueOrDefault("id"), stored.Select(e => e.Id));
        game.Report("focus loss + kill", stored);
    }

    [Fact]
    public async Task Kills_at_random_moments_lose_nothing_accepted_before_the_last_save_and_the_store_always_opens()
    {
        await using var game = await GameAgainstCollector.StartAsync(output);
        var rounds = SuiteMode.Pick(4, 50);
        var seed = Environment.GetEnvironmentVariable(KillSeedVariable) is { } given ? int.Parse(given, CultureInfo.InvariantCulture) : Random.Shared.Next();
        game.WriteLine($"kill rounds: {rounds}, seed {seed} (replay with {KillSeedVariable}={seed})");
        var random = new Random(seed);
        var required = new List<GameLog.AcceptedEvent>();
        for (var round = 0; round < rounds; round++)
        {
            // Slow answers and a few failures, so a kill often finds payloads on the wire or stored.
            game.Server.Faults.Apply(new FaultPlan { DelayMs = random.Next(0, 1500), FailNext = random.Next(0, 3), FailStatus = 503 });
            var blurAt = random.Next(60, 600);
            var killAfter = TimeSpan.FromSeconds(2 + random.NextDouble() * 10);
            var runsBefore = GameLog.Runs(game.Log()).Count;
            DateTime killedAt;
            using (var run = game.Start("--autoplay", "--seed", round.ToString(CultureInfo.InvariantCulture), "--blur-at", blurAt.ToString(CultureInfo.InvariantCulture), "--frames", "100000"))
            {
                await Task.Delay(killAfter);
                killedAt = DateTime.Now;
                run.KillHard();
            }

            AssertStoreOpens(game);
            var runs = GameLog.Runs(game.Log());
            var events = runs.Count > runsBefore ? GameLog.AcceptedEvents(runs[^1]) : [];
            var saved = UpToTheSave(events);

            // The focus-loss save runs in the frame of the loss; a kill a second later finds it on disk.
            var savedBeforeKill = saved.Count > 0 && saved[^1].Time.AddSeconds(1) < killedAt;
            if (savedBeforeKill)
            {
                required.AddRange(saved);
            }

            game.WriteLine($"round {round + 1}: blur at frame {blurAt}, killed after {killAfter.TotalSeconds:0.0} s, {events.Count} accepted, " +
                $"{(savedBeforeKill ? saved.Count + " before the save" : "killed before a save")}, {game.Missing(required).Count} required not yet delivered");
        }

        // The clean run that delivers: its own events are stored when it quits, for a run after it.
        game.Server.Faults.Apply(new FaultPlan { DelayMs = 0, FailNext = 0 });
        await game.Play(1200);
        AssertStoreOpens(game);

        game.Report("kill -9", required);
        Assert.Empty(game.Missing(required).Select(e => $"{e.Name} {e.Id} at {e.Time:HH:mm:ss.fff}"));
    }

    /// <summary>The events of one run up to its "lose focus" event, which the focus-loss save stores; none without one.</summary>
    private static List<GameLog.AcceptedEvent> UpToTheSave(IReadOnlyList<GameLog.AcceptedEvent> events)
    {
        var lose = events.ToList().FindIndex(e => e.Name == "lose focus");
        return lose < 0 ? [] : [.. events.Take(lose + 1)];
    }

    /// <summary>The preferences database passes SQLite's integrity check and no run logged unusable stored data.</summary>
    private static void AssertStoreOpens(GameAgainstCollector game)
    {
        var path = Path.Combine(game.DataDir, "prefs.db");
        if (File.Exists(path))
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar() as string);
        }

        var log = game.Log();
        Assert.DoesNotContain(StoreFailures, f => log.Contains(f, StringComparison.Ordinal));
    }
}
