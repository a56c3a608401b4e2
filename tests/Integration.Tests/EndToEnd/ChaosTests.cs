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
        var outage = SuiteMode.Pick(25.0, 120.0);

        // Seconds after the start: each step's faults, then a quiet stretch for the retries.
        (double At, FaultPlan Faults)[] script =
        [
            (6, new FaultPlan { FailNext = 2, FailStatus = 500 }),
            (11, new FaultPlan { FailNext = 2, FailStatus = 503 }),
            (16, new FaultPlan { FailNext = 3, FailStatus = 429 }),
            (21, new FaultPlan { ResetNext = 3 }),
            (26, new FaultPlan { DelayMs = 21_000 }),
            (50, new FaultPlan { DelayMs = 0 }),
            (52, new FaultPlan { DownSeconds = outage }),
        ];
        var playSeconds = 52 + outage + SuiteMode.Pick(30, 60);

        using var run = game.Start("--autoplay", "--seed", "7", "--frames", ((int)(playSeconds * 60)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var started = DateTime.UtcNow;
        foreach (var (at, faults) in script)
        {
            var wait = started.AddSeconds(at) - DateTime.UtcNow;
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait);
            }

            game.Server.Faults.Apply(faults);
            game.WriteLine($"{(DateTime.UtcNow - started).TotalSeconds,5:0.0} s faults {System.Text.Json.JsonSerializer.Serialize(faults, Quiet)}");
        }

        var (code, _, stderr) = await run.WaitAsync(TimeSpan.FromSeconds(playSeconds + 90));
        Assert.True(code == 0, stderr);
        var accepted = game.Accepted();
        Assert.Contains(accepted, e => e.Name == "end game");
        // Every injected failure and reset was served to the game, so the faults really were in its way.
        Assert.Equal((0, 0), (game.Server.Faults.Snapshot().FailNext, game.Server.Faults.Snapshot().ResetNext));
        game.WriteLine($"after the faulty run: {game.Missing(accepted).Count} of {accepted.Count} accepted events not yet at the collector");

        // The open batch stored at quit, and anything still stored, goes out after this run's first delivery.
        await game.Play(1200);

        accepted = game.Accepted();
        game.Report("chaos", accepted);
        Assert.Empty(game.Missing(accepted).Select(e => $"{e.Name} {e.Id} at {e.Time:HH:mm:ss.fff}"));
    }
}
