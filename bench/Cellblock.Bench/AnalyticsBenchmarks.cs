using BenchmarkDotNet.Attributes;
using Cellblock.Engine;
using Cellblock.Engine.Logging;
using Cellblock.Engine.Storage;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Shell;

namespace Cellblock.Bench;

/// <summary>
/// The analytics center on the main thread once its gates are open: one event sent to the gameplay providers
/// (normalisation, occurrence count, a copy and a delivery per provider, the desktop libraries recording the calls),
/// the normalisation alone, and a run of 1,000 events into the three ready adapters. Then 4,000 events sent from
/// four pool threads at once (each normalised on its thread, then carried to the main thread) and the one frame that
/// delivers them all; figures are per event.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AnalyticsBenchmarks
{
    private const int Burst = 1000;
    private const int PoolThreads = 4;
    private const int PoolBurst = 4000;

    private readonly List<string> _three = ["Adjust", "Facebook", "GameAnalytics"];
    private List<string> _gameplay = null!;
    private World _world = null!;
    private AnalyticsCenter _center = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.StandardErrorEnabled = false;
        MainThreadExecutor.ResetStatics();
        DataCache.ResetForNewProcess();
        AnalyticsProviderConfig.ResetInstance();
        _world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Preferences = StoredPreferences.InMemory() });
        _center = new AnalyticsCenter();
        _center.Init();
        _gameplay = AnalyticsCenter.GetGamePlayProviders();

        // The start-up's own user property holds the center gate until its first 200 ms poll.
        var until = DateTime.UtcNow.AddSeconds(1);
        while (DateTime.UtcNow < until)
        {
            _world.Step(1 / 60f);
            Thread.Sleep(5);
        }
    }

    [Benchmark]
    public void SendGamePlayEvent() =>
        _center.SendEvent("Level_Complete", _gameplay, 1f, new Dictionary<string, object?> { ["Score"] = 5, ["level_name"] = "cells 3", ["menu"] = "hud" });

    [Benchmark]
    public Dictionary<string, object?> NormalizeEvent()
    {
        var name = "Level_Complete";
        var parameters = new Dictionary<string, object?> { ["Score"] = 5, ["level_name"] = "cells 3", ["menu"] = "hud" };
        _center.NormalizeEvent(ref name, parameters, _world.Clock.UtcNow);
        return parameters;
    }

    [Benchmark(OperationsPerInvoke = PoolBurst)]
    public void SendEventFromFourPoolThreads()
    {
        var senders = new Task[PoolThreads];
        for (var t = 0; t < PoolThreads; t++)
        {
            senders[t] = Task.Run(() =>
            {
                for (var i = 0; i < PoolBurst / PoolThreads; i++)
                {
                    _center.SendEvent("game_performance", _three, 1f, new Dictionary<string, object?> { ["context"] = "level", ["avg_fps"] = "59.8" });
                }
            });
        }

        Task.WaitAll(senders);
        _world.Step(1 / 60f);
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public void ThroughputIntoThreeProviders()
    {
        for (var i = 0; i < Burst; i++)
        {
            _center.SendEvent("game_performance", _three, 1f, new Dictionary<string, object?> { ["context"] = "level", ["avg_fps"] = "59.8" });
        }
    }
}
