using Cellblock.Collector;
using Cellblock.Integration.Tests.Support;
using Cellblock.Testing;
using Xunit.Abstractions;

namespace Cellblock.Integration.Tests.EndToEnd;

/// <summary>
/// A collector in-process on a free loopback port and the real game binary publishing to it through the settings
/// file the collector wrote, on one game data folder kept across runs. The game's log names every event the analytics
/// center accepted; the collector's store holds what arrived.
/// </summary>
public sealed class GameAgainstCollector : IAsyncDisposable
{
    public const string EventTopic = "user_event";

    private readonly TempFolder _temp;
    private readonly ITestOutputHelper _output;

    private GameAgainstCollector(TempFolder temp, CollectorServer server, ITestOutputHelper output)
    {
        _temp = temp;
        _output = output;
        Server = server;
        DataDir = Path.Combine(temp.Path, "game");
        SettingsFile = Path.Combine(temp.Path, "pubsub-settings.json");
        server.Settings().Write(SettingsFile);
    }

    public CollectorServer Server { get; }

    public string DataDir { get; }

    public string SettingsFile { get; }

    public static async Task<GameAgainstCollector> StartAsync(ITestOutputHelper output)
    {
        var temp = new TempFolder();
        var server = await CollectorServer.StartAsync(new CollectorOptions { Port = 0, DataDir = Path.Combine(temp.Path, "collector"), LogRequests = false });
        return new GameAgainstCollector(temp, server, output);
    }

    /// <summary>A natively compiled game binary the runs use instead of the built assembly, or null.</summary>
    public string? Native { get; set; }

    /// <summary>
    /// Starts a real-time headless run on the data folder; <paramref name="options"/> add to the common ones. A kill
    /// may come before the first run's consent answer is saved, so every run answers a consent pop-up itself.
    /// </summary>
    public RunningDesktop Start(params string[] options) =>
        DesktopProcess.Start(["--headless", "--realtime", "--consent", "accept", "--data-dir", DataDir, "--pubsub-settings", SettingsFile, .. options], Native);

    /// <summary>A run of <paramref name="frames"/> frames that must end by itself with exit code 0.</summary>
    public async Task Play(int frames, params string[] options)
    {
        using var run = Start(["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), .. options]);
        var (code, _, stderr) = await run.WaitAsync(TimeSpan.FromSeconds(frames / 60.0 + 60));
        Assert.True(code == 0, $"the game exited with {code}: {stderr}");
    }

    public string Log() => GameLog.Read(DataDir);

    /// <summary>
    /// The events accepted in every run but the last. The last run's open batch is stored when it quits and goes out
    /// only with a next run, so a suite ends with a delivery run whose own events it does not count.
    /// </summary>
    public IReadOnlyList<GameLog.AcceptedEvent> AcceptedBeforeLastRun() =>
        [.. GameLog.Runs(Log()).SkipLast(1).SelectMany(GameLog.AcceptedEvents)];

    /// <summary>Everything that arrived, both topics, in arrival order.</summary>
    public IReadOnlyList<StoredMessage> Arrivals() =>
        [.. Server.Store.All(EventTopic).Concat(Server.Store.All("user_property")).OrderBy(m => m.Seq)];

    /// <summary>Every event the center accepted in every run on this data folder so far.</summary>
    public IReadOnlyList<GameLog.AcceptedEvent> Accepted() => GameLog.AcceptedEvents(Log());

    /// <summary>Event ids that reached the collector, with the arrival order of their first copy.</summary>
    public IReadOnlyDictionary<string, long> Delivered()
    {
        var first = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var m in Server.Store.All(EventTopic))
        {
            if (m.Attributes.TryGetValue("id", out var id))
            {
                first.TryAdd(id, m.Seq);
            }
        }

        return first;
    }

    public IReadOnlyList<GameLog.AcceptedEvent> Missing(IEnumerable<GameLog.AcceptedEvent> required)
    {
        var delivered = Delivered();
        return [.. required.Where(e => !delivered.ContainsKey(e.Id))];
    }

    /// <summary>Polls until <paramref name="condition"/> holds; false when the time runs out.</summary>
    public static async Task<bool> WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }

            await Task.Delay(100);
        }

        return true;
    }

    /// <summary>Prints the run's figures (test output, and the console for a long run read in a terminal).</summary>
    public void Report(string suite, IReadOnlyCollection<GameLog.AcceptedEvent> required)
    {
        var totals = Server.Summary().Totals;
        var topic = totals.Topics.GetValueOrDefault(EventTopic);
        var line = $"{suite} [{(SuiteMode.Long ? "long" : "short")}]: events accepted {required.Count}, delivered {required.Count - Missing(required).Count}, " +
            $"received {topic?.Received ?? 0}, duplicates {topic?.Duplicates ?? 0}, lost {Missing(required).Count}, " +
            $"longest delay {(topic?.LongestDelayMs is { } ms ? $"{ms / 1000.0:0.0} s" : "-")}";
        _output.WriteLine(line);
        Console.WriteLine(line);
    }

    public void WriteLine(string line)
    {
        _output.WriteLine(line);
        Console.WriteLine(line);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        _temp.Dispose();
    }
}
