using BenchmarkDotNet.Attributes;
using Cellblock.Engine;
using Cellblock.Kit.Analytics;

namespace Cellblock.Bench;

/// <summary>
/// One gameplay event through the analytics center into a ready Telvane provider, up to the publish body: the main
/// thread's share (normalisation, the provider's checks, mandatory fields and queuing) and, separately, the batching
/// thread's share (batch id, the Pub/Sub body of the batch, the state save), each per event over batches of 20,000.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TelvaneBenchmarks
{
    private const int Batch = 20_000;

    private readonly List<string> _telvane = [ProvidersNaming.G_TELVANE];
    private World _world = null!;
    private AnalyticsCenter _center = null!;
    private BodyOnlyTelvane _provider = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_world, _center) = BenchCenter.Start(static () => new BodyOnlyTelvane());
        _provider = (BodyOnlyTelvane)_center.Providers![ProvidersNaming.G_TELVANE];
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
