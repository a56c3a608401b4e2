/*
 * Runs a real Kestrel app inside the test process so that code under test can send HTTP requests
 * to it. StartAppAsync builds and starts an app with the caller's routes; StartAsync calls it with
 * one catch-all POST route and wraps the result, and DisposeAsync then stops the app. A direct
 * caller of StartAppAsync gets the bare app and has to stop and dispose it itself.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Cellblock.Kit.Tests.Telvane.PubSub.Support;

/// <summary>A Kestrel server on 127.0.0.1 (port 0) answering every POST with the given handler.</summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static async Task<LoopbackServer> StartAsync(Func<HttpContext, Task> handler)
    {
        var (app, address) = await StartAppAsync(app => app.MapPost("/{**path}", handler));
        return new LoopbackServer(app, address);
    }

    /// <summary>Starts a quiet Kestrel app with the routes <paramref name="map"/> adds; answers it and its base address.</summary>
    public static async Task<(WebApplication App, string BaseUrl)> StartAppAsync(Action<WebApplication> map)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // Routes go in before the start, so the first request already finds them.
        map(app);
        await app.StartAsync();
        // With port 0 the system picks a free port, so the real address can be read only after
        // StartAsync has bound it.
        return (app, app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
