using BenchmarkDotNet.Attributes;
using Cellblock.Engine;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Analytics.Providers;

namespace Cellblock.Bench;

/// <summary>
/// The analytics center on the main thread once its gates are open: one event sent to the gameplay providers
/// (normalisation, occurrence count, a copy and a delivery per provider, the desktop libraries recording the calls),
/// the normalisation alone, and a run of 1,000 events into the three ready adapters.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AnalyticsBenchmarks
{
    private const int Burst = 1000;

    private readonly List<string> _three = ["Adjust", "Facebook", "GameAnalytics"];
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

    [Benchmark]
    public Dictionary<string, object?> NormalizeEvent()
    {
        var name = "Level_Complete";
        var parameters = new Dictionary<string, object?> { ["Score"] = 5, ["level_name"] = "cells 3", ["menu"] = "hud" };
        _center.NormalizeEvent(ref name, parameters, _world.Clock.UtcNow);
        return parameters;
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
