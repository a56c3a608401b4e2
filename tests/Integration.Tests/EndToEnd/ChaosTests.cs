using Cellblock.Collector;
using Cellblock.Integration.Tests.Support;
using Xunit.Abstractions;

namespace Cellblock.Integration.Tests.EndToEnd;

/// <summary>
/// The bot plays several levels in real time while the collector answers 500, 503 and 429, resets connections, holds
/// answers past the game's 20 s request time-out and then goes away altogether; once the network is back the run goes
/// on until the stored messages had their retries, and a short second run sends what the first stored when it quit.
/// </summary>
public sealed class ChaosTests(ITestOutputHelper output)
{
    private static readonly System.Text.Json.JsonSerializerOptions Quiet = new(CollectorJson.Options)
    {
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    [Fact]
    public async Task Every_event_the_center_accepted_reaches_the_collector_through_errors_stalls_and_an_outage()
    {
        await using var game = await GameAgainstCollector.StartAsync(output);
        var started = DateTime.UtcNow;
        using var run = game.Start("--autoplay", "--seed", "7", "--frames", "1000000");

        // Each answer fault waits for the game's traffic to meet it; the stall and the outage last a set time.
        await Meet(game, started, new FaultPlan { FailNext = 1, FailStatus = 500 }, f => f.FailNext == 0);
        await Meet(game, started, new FaultPlan { FailNext = 1, FailStatus = 503 }, f => f.FailNext == 0);
        await Meet(game, started, new FaultPlan { FailNext = SuiteMode.Pick(1, 2), FailStatus = 429 }, f => f.FailNext == 0);
        await Meet(game, started, new FaultPlan { ResetNext = SuiteMode.Pick(1, 2) }, f => f.ResetNext == 0);
        await Hold(game, started, new FaultPlan { DelayMs = 21_000 }, TimeSpan.FromSeconds(25), new FaultPlan { DelayMs = 0 });
        await Hold(game, started, new FaultPlan { DownSeconds = SuiteMode.Pick(25, 120) }, TimeSpan.FromSeconds(SuiteMode.Pick(25, 120)), new FaultPlan());

        // The network is back: new batches go out and each success retries what was stored. Then Ctrl+C quits normally.
        await Task.Delay(TimeSpan.FromSeconds(SuiteMode.Pick(30, 60)));
        run.Interrupt();
        var (code, _, stderr) = await run.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(code == 0, stderr);
        var accepted = game.Accepted();
        Assert.Contains(accepted, e => e.Name == "end game");
        game.WriteLine($"{(DateTime.UtcNow - started).TotalSeconds,5:0} s quit: {game.Missing(accepted).Count} of {accepted.Count} accepted events not yet at the collector");

        // The open batch stored at quit, and anything still stored, goes out after this run's first delivery.
        await game.Play(1200);

        accepted = game.AcceptedBeforeLastRun();
        game.Report("chaos", accepted);
        Assert.Empty(game.Missing(accepted).Select(e => $"{e.Name} {e.Id} at {e.Time:HH:mm:ss.fff}"));
    }

    private static async Task Meet(GameAgainstCollector game, DateTime started, FaultPlan faults, Func<FaultState, bool> met)
    {
        Announce(game, started, faults);
        Assert.True(await GameAgainstCollector.WaitFor(() => met(game.Server.Faults.Snapshot()), TimeSpan.FromSeconds(45)), $"no request met {Serialize(faults)}");
    }

    private static async Task Hold(GameAgainstCollector game, DateTime started, FaultPlan faults, TimeSpan time, FaultPlan after)
    {
        Announce(game, started, faults);
        await Task.Delay(time);
        game.Server.Faults.Apply(after);
    }

    private static void Announce(GameAgainstCollector game, DateTime started, FaultPlan faults)
    {
        game.Server.Faults.Apply(faults);
        game.WriteLine($"{(DateTime.UtcNow - started).TotalSeconds,5:0} s faults {Serialize(faults)}");
    }

    private static string Serialize(FaultPlan faults) => System.Text.Json.JsonSerializer.Serialize(faults, Quiet);
}
