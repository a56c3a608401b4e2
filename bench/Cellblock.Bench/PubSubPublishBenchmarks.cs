using BenchmarkDotNet.Attributes;
using Cellblock.Kit.Telvane.PubSub;

namespace Cellblock.Bench;

/// <summary>
/// Publish throughput over loopback: 20 batches of 50 events sent through the one HTTP queue to a Kestrel publish
/// endpoint on 127.0.0.1, until the endpoint has counted every message. One operation is one message.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PubSubPublishBenchmarks
{
    private const int Batches = 20;
    private const int EventsPerBatch = 50;

    private readonly List<(string name, float value, Dictionary<string, object?> parameters)> _batch = PubSubBenchSetup.Batch(EventsPerBatch);
    private LoopbackPubSub _server = null!;
    private PubSubBenchSetup _setup = null!;

    [GlobalSetup]
    public void Setup()
    {
        _server = new LoopbackPubSub();
        _setup = new PubSubBenchSetup(_server.BaseUrl, reachable: true);
        SpinWait.SpinUntil(() => PubSubWrapper.Instance.AccessToken is not null && HttpClientManager.Instance.WaitIdle(TimeSpan.Zero), TimeSpan.FromSeconds(30));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _setup.Dispose();
        _server.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Batches * EventsPerBatch)]
    public void PublishMessages()
    {
        var target = _server.Received + (Batches * EventsPerBatch);
        for (var i = 0; i < Batches; i++)
        {
            PubSubWrapper.SendEvents(_batch, "bench", false);
        }

        SpinWait.SpinUntil(() => _server.Received >= target, TimeSpan.FromSeconds(30));
        HttpClientManager.Instance.WaitIdle(TimeSpan.FromSeconds(30));

        // The main thread's step starts (and ends) the retry pass each delivery asks for.
        _setup.World.Step(1f / 60f);
    }
}
