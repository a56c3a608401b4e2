using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Cellblock.Kit.Tests.Privacy.Support;

/// <summary>
/// A real HTTP server on 127.0.0.1 (a free port) standing in for the public-IP echo service ("/") and the geolocation
/// service ("/json.gp?ip="). It answers what the test sets and records every request's path and query.
/// </summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackServer(WebApplication app, string root)
    {
        _app = app;
        Root = root;
    }

    public string Root { get; }

    /// <summary>The echo service's body.</summary>
    public string IpAnswer { get; set; } = "81.2.69.142";

    /// <summary>The geolocation service's body.</summary>
    public string GeoAnswer { get; set; } = "{}";

    public ConcurrentQueue<string> Requests { get; } = new();

    public IEnumerable<string> GeoRequests => Requests.Where(r => r.StartsWith("/json.gp", StringComparison.Ordinal));

    public IEnumerable<string> IpRequests => Requests.Where(r => r == "/");

    public static async Task<LoopbackServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        LoopbackServer? server = null;
        app.Run(async context =>
        {
            var request = context.Request.Path + context.Request.QueryString;
            server!.Requests.Enqueue(request);
            var body = context.Request.Path == "/json.gp" ? server.GeoAnswer : server.IpAnswer;
            context.Response.ContentType = "text/plain";
            await context.Response.WriteAsync(body);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new LoopbackServer(app, address.TrimEnd('/') + "/");
        return server;
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
