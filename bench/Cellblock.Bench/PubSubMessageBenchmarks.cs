using BenchmarkDotNet.Attributes;
using Cellblock.Kit.Telvane.PubSub;

namespace Cellblock.Bench;

/// <summary>
/// The transport's work per send off the wire: building and signing one JWT, building the body of a 50-event batch,
/// and storing the failed-message store with 10,000 stored messages (each a 3-event batch body).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PubSubMessageBenchmarks
{
    private const int StoredMessages = 10_000;

    private readonly List<(string name, float value, Dictionary<string, object?> parameters)> _batch = PubSubBenchSetup.Batch(50);
    private PubSubBenchSetup _setup = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Unreachable: the token machinery stays idle, and every stored message stays in the store.
        _setup = new PubSubBenchSetup("http://127.0.0.1:9", reachable: false);
        _ = PubSubWrapper.GetJwt().GetAwaiter().GetResult();
        var wrapper = PubSubWrapper.Instance;
        var body = PubSubWrapper.GenerateMessages(PubSubBenchSetup.Batch(3))[0];
        for (var i = 0; i < StoredMessages; i++)
        {
            wrapper.SaveMessage(wrapper.Settings.EventsRoute, body, Guid.NewGuid().ToString("N"), false);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _setup.Dispose();

    [Benchmark]
    public string BuildAndSignJwt() => PubSubWrapper.GetJwt().GetAwaiter().GetResult();

    [Benchmark]
    public List<string> BuildBodyOf50Events() => PubSubWrapper.GenerateMessages(_batch);

    [Benchmark]
    public void SaveDataStoreStateWith10000Messages() => PubSubWrapper.Instance.SaveDataStoreState();
}
