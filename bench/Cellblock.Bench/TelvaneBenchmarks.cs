using BenchmarkDotNet.Attributes;
using Cellblock.Engine;
using Cellblock.Engine.Logging;
using Cellblock.Engine.Storage;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Shell;

namespace Cellblock.Bench;

/// <summary>
/// One gameplay event through the analytics center into a ready Telvane provider, up to the publish body: the main
/// thread's share (normalisation, the provider's checks, mandatory fields and queuing) and, separately, the batching
/// thread's share (batch id, the Pub/Sub body of the batch, the state save), each per event over batches of 1,000.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TelvaneBenchmarks
{
    private const int Batch = 1000;

    private readonly List<string> _telvane = [ProvidersNaming.G_TELVANE];
    private World _world = null!;
    private AnalyticsCenter _center = null!;
    private BodyOnlyTelvane _provider = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.StandardErrorEnabled = false;
        MainThreadExecutor.ResetStatics();
        DataCache.ResetForNewProcess();
        AnalyticsProviderConfig.ResetInstance();
        AnalyticsRegistry.SetProviders(static () => new BodyOnlyTelvane());
        _world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Preferences = StoredPreferences.InMemory() });
        _center = new AnalyticsCenter();
        _center.Init();
        _provider = (BodyOnlyTelvane)_center.Providers![ProvidersNaming.G_TELVANE];

        // The start-up's own user property holds the center gate until its first 200 ms poll.
        var until = DateTime.UtcNow.AddSeconds(1);
        while (DateTime.UtcNow < until)
        {
            _world.Step(1 / 60f);
            Thread.Sleep(5);
        }

        _provider.FlushBatching();
    }

    [GlobalCleanup]
    public void Cleanup() => AnalyticsRegistry.ResetToKitTypes();

    [IterationCleanup(Target = nameof(EventIntoTelvaneMainThread))]
    public void HandOver() => _provider.FlushBatching();

    [IterationSetup(Target = nameof(BatchToPublishBodyBatchingThread))]
    public void QueueBatch() => SendBatchOfEvents();

    [Benchmark(OperationsPerInvoke = Batch)]
    public void EventIntoTelvaneMainThread() => SendBatchOfEvents();

    [Benchmark(OperationsPerInvoke = Batch)]
    public void BatchToPublishBodyBatchingThread() => _provider.FlushBatching();

    private void SendBatchOfEvents()
    {
        for (var i = 0; i < Batch; i++)
        {
            _center.SendEvent("Level_Complete", _telvane, 1f, new Dictionary<string, object?> { ["Score"] = 5, ["level_name"] = "cells 3", ["menu"] = "hud" });
        }
    }
}
