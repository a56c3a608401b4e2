using BenchmarkDotNet.Attributes;
using Cellblock.Engine;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Analytics.Providers;
using Cellblock.Kit.Analytics.Providers.Adjust;
using Cellblock.Kit.Analytics.Providers.Facebook;
using Cellblock.Kit.Analytics.Providers.GameAnalytics;

namespace Cellblock.Bench;

/// <summary>
/// The analytics center on the main thread once its gates are open: one event sent to the gameplay providers
/// (normalisation, occurrence count, a copy and a delivery per provider, the desktop libraries recording the calls),
/// the same from a caller that keeps its map (the center's own share), the normalisation alone, and a run of 1,000
/// events into the three ready adapters. Then 4,000 events sent from four pool threads at once (each normalised on its
/// thread, then carried to the main thread) and the one frame that delivers them all; figures are per event.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AnalyticsBenchmarks
{
    private const int Burst = 1000;
    private const int PoolThreads = 4;
    private const int PoolBurst = 4000;

    private readonly List<string> _three = ["Adjust", "Facebook", "GameAnalytics"];
    private readonly Dictionary<string, object?> _keptMap = new() { ["Score"] = 5, ["level_name"] = "cells 3", ["menu"] = "hud" };
    private List<string> _gameplay = null!;
    private World _world = null!;
    private AnalyticsCenter _center = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The three adapters only; the Telvane provider has benchmarks of its own.
        (_world, _center) = BenchCenter.Start(static () => new AdjustProvider(), static () => new FacebookAnalytics(), static () => new GameAnalyticsProvider());
        _gameplay = AnalyticsCenter.GetGamePlayProviders();
    }

    [GlobalCleanup]
    public void Cleanup() => AnalyticsRegistry.ResetToKitTypes();

    [Benchmark]
    public void SendGamePlayEvent() =>
        _center.SendEvent("Level_Complete", _gameplay, 1f, new Dictionary<string, object?> { ["Score"] = 5, ["level_name"] = "cells 3", ["menu"] = "hud" });

    /// <summary>The same event from a caller that keeps its map between events: the center's own share of the cost.</summary>
    [Benchmark]
    public void SendGamePlayEventFromKeptMap() => _center.SendEvent("Level_Complete", _gameplay, 1f, _keptMap);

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
