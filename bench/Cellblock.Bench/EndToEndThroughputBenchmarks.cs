using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Telvane.PubSub;

namespace Cellblock.Bench;

/// <summary>
/// Events per second end to end, sustained: 100,000 gameplay events sent through the analytics center on the main thread, batched
/// by the Telvane client, published through the one HTTP queue to a Kestrel publish endpoint on 127.0.0.1, until the
/// endpoint has counted every one. One operation is one event; events per second = 1 / mean.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class EndToEndThroughputBenchmarks
{
    private const int Events = 100_000;

    private readonly List<string> _telvane = [ProvidersNaming.G_TELVANE];
    private LoopbackPubSub _server = null!;
    private PubSubBenchSetup _setup = null!;
    private AnalyticsCenter _center = null!;

    [GlobalSetup]
    public void Setup()
    {
        _server = new LoopbackPubSub();
        _setup = new PubSubBenchSetup(_server.BaseUrl, reachable: true);
        AnalyticsProviderConfig.ResetInstance();
        AnalyticsRegistry.SetProviders(static () => new LoopbackTelvane());
        _center = new AnalyticsCenter();
        _center.Init();
        Pump(() => PubSubWrapper.Instance.AccessToken is not null && _center.Providers?.Count > 0, TimeSpan.FromSeconds(30));
        Pump(() => false, TimeSpan.FromSeconds(1));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _setup.Dispose();
        AnalyticsRegistry.ResetToKitTypes();
        _server.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public void EventsThroughToPublish()
    {
        var target = _server.Received + Events;
        for (var i = 0; i < Events; i++)
        {
            _center.SendEvent("Level_Complete", _telvane, 1f, new Dictionary<string, object?> { ["Score"] = 5, ["level_name"] = "cells 3" });
        }

        if (!Pump(() => _server.Received >= target, TimeSpan.FromSeconds(60)))
        {
            throw new InvalidOperationException($"Only {_server.Received - target + Events} of {Events} events arrived.");
        }
    }

    // Steps the main thread (deliveries wait on it) until the condition holds or the time is up.
    private bool Pump(Func<bool> until, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < end)
        {
            if (until())
            {
                return true;
            }

            _setup.World.Step(1f / 60f);
            Thread.Sleep(1);
        }

        return until();
    }
}
