using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Kestrel = Cellblock.Kit.Tests.Telvane.PubSub.Support.LoopbackServer;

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

    public static async Task<LoopbackServer> StartAsync()
    {
        LoopbackServer? server = null;
        var (app, address) = await Kestrel.StartAppAsync(a => a.Run(context => server!.Answer(context)));
        server = new LoopbackServer(app, address.TrimEnd('/') + "/");
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task Answer(HttpContext context)
    {
        Requests.Enqueue(context.Request.Path + context.Request.QueryString);
        context.Response.ContentType = "text/plain";
        await context.Response.WriteAsync(context.Request.Path == "/json.gp" ? GeoAnswer : IpAnswer);
    }
}
