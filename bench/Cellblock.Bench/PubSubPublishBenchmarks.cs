using System.Net;
using BenchmarkDotNet.Attributes;
using Cellblock.Kit.Telvane.PubSub;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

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
    private WebApplication _server = null!;
    private PubSubBenchSetup _setup = null!;
    private int _received;

    [GlobalSetup]
    public void Setup()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _server = builder.Build();
        _server.MapPost("/token", () => Results.Json(new { access_token = "bench-token", expires_in = 3599 }));
        _server.MapPost("/v1/projects/{project}/topics/{topic}", async (HttpContext context) =>
        {
            // Count the messages the way the service would see them: one "attributes" object per message.
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync();
            var messages = 0;
            for (var at = body.IndexOf("{\"attributes\"", StringComparison.Ordinal); at >= 0; at = body.IndexOf("{\"attributes\"", at + 1, StringComparison.Ordinal))
            {
                messages++;
            }

            Interlocked.Add(ref _received, messages);
            return Results.Json(new { messageIds = Array.Empty<string>() });
        });
        _server.StartAsync().GetAwaiter().GetResult();
        var address = _server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _setup = new PubSubBenchSetup(address, reachable: true);
        SpinWait.SpinUntil(() => PubSubWrapper.Instance.AccessToken is not null && HttpClientManager.Instance.WaitIdle(TimeSpan.Zero), TimeSpan.FromSeconds(30));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _setup.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(OperationsPerInvoke = Batches * EventsPerBatch)]
    public void PublishMessages()
    {
        var target = Volatile.Read(ref _received) + (Batches * EventsPerBatch);
        for (var i = 0; i < Batches; i++)
        {
            PubSubWrapper.SendEvents(_batch, "bench", false);
        }

        SpinWait.SpinUntil(() => Volatile.Read(ref _received) >= target, TimeSpan.FromSeconds(30));
        HttpClientManager.Instance.WaitIdle(TimeSpan.FromSeconds(30));

        // The main thread's step starts (and ends) the retry pass each delivery asks for.
        _setup.World.Step(1f / 60f);
    }
}
