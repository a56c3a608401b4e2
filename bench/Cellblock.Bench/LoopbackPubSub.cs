using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Cellblock.Bench;

/// <summary>
/// A Kestrel token and publish endpoint on 127.0.0.1 for the transport benchmarks: it hands out one token and counts
/// the event messages it receives the way the service would see them (one "attributes" object per message).
/// </summary>
internal sealed class LoopbackPubSub : IDisposable
{
    private readonly WebApplication _server;
    private int _received;

    public LoopbackPubSub()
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
        BaseUrl = _server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public string BaseUrl { get; }

    /// <summary>Event messages received so far. Any thread.</summary>
    public int Received => Volatile.Read(ref _received);

    public void Dispose()
    {
        _server.StopAsync().GetAwaiter().GetResult();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
