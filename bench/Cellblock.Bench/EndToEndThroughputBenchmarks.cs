using System.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Cellblock.Kit.Analytics;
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
    private WebApplication _server = null!;
    private PubSubBenchSetup _setup = null!;
    private AnalyticsCenter _center = null!;
    private int _received;

    [GlobalSetup]
    public void Setup()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _server = builder.Build();
        _server.MapPost("/token", () => Results.Json(new { access_token = "bench-token", expires_in = 3599 }));
        _server.MapPost("/v1/projects/{project}/topics/{topic}", async (HttpContext context, string topic) =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync();
            if (topic.StartsWith("user_event", StringComparison.Ordinal))
            {
                var messages = 0;
                for (var at = body.IndexOf("{\"attributes\"", StringComparison.Ordinal); at >= 0; at = body.IndexOf("{\"attributes\"", at + 1, StringComparison.Ordinal))
                {
                    messages++;
                }

                Interlocked.Add(ref _received, messages);
            }

            return Results.Json(new { messageIds = Array.Empty<string>() });
        });
        _server.StartAsync().GetAwaiter().GetResult();
        var address = _server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _setup = new PubSubBenchSetup(address, reachable: true);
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
        _server.StopAsync().GetAwaiter().GetResult();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public void EventsThroughToPublish()
    {
        var target = Volatile.Read(ref _received) + Events;
        for (var i = 0; i < Events; i++)
        {
            _center.SendEvent("Level_Complete", _telvane, 1f, new Dictionary<string, object?> { ["Score"] = 5, ["level_name"] = "cells 3" });
        }

        if (!Pump(() => Volatile.Read(ref _received) >= target, TimeSpan.FromSeconds(60)))
        {
            throw new InvalidOperationException($"Only {Volatile.Read(ref _received) - target + Events} of {Events} events arrived.");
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
