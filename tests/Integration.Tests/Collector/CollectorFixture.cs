/*
 * Starts an in-process collector for one test and wraps the requests that tests repeat. StartAsync
 * builds the folder, clock and server, and the constructor then points the HTTP client at the
 * address the server reports. Token signs claims at the fixture's clock, sends them through
 * RequestToken and returns the access token that Publish takes.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Cellblock.Collector;
using Cellblock.Integration.Tests.Support;

namespace Cellblock.Integration.Tests.Collector;

/// <summary>One collector on a free loopback port over a temp folder, with a client that talks to it.</summary>
public sealed class CollectorFixture : IAsyncDisposable
{
    /// <summary>
    /// Null when the caller supplied the folder. Disposal then leaves the data in place, so a
    /// second collector can start on it.
    /// </summary>
    private readonly TempFolder? _owned;

    private CollectorFixture(string dataDir, TempFolder? owned, CollectorServer server, ManualTime time)
    {
        DataDir = dataDir;
        _owned = owned;
        Server = server;
        Time = time;
        Http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
    }

    public CollectorServer Server { get; }

    public ManualTime Time { get; }

    public HttpClient Http { get; }

    public string DataDir { get; }

    /// <summary>A collector over a new temp folder, or over <paramref name="dataDir"/> which the caller keeps.</summary>
    public static async Task<CollectorFixture> StartAsync(string? dataDir = null)
    {
        var owned = dataDir is null ? new TempFolder() : null;
        dataDir ??= owned!.Path;
        // The server and the fixture share this clock, so a test that advances Time ages tokens
        // and outages without waiting.
        var time = new ManualTime(DateTimeOffset.UtcNow);
        var server = await CollectorServer.StartAsync(new CollectorOptions { Port = 0, DataDir = dataDir, LogRequests = false }, time);
        return new CollectorFixture(dataDir, owned, server, time);
    }

    /// <summary>
    /// Returns the raw answer, so tests can inspect refusals; Token throws on them instead.
    /// </summary>
    public async Task<HttpResponseMessage> RequestToken(string assertion) =>
        await Http.PostAsync(CollectorServer.TokenPath, Assertions.Grant(assertion));

    public async Task<string> Token()
    {
        var answer = await RequestToken(Assertions.Sign(Server.Account, Assertions.Claims(Server, Time.GetUtcNow())));
        answer.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("access_token").GetString()!;
    }

    public async Task<HttpResponseMessage> Publish(string topic, string body, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Server.TopicPath(topic))
        {
            Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
        };
        // A null token sends no Authorization header at all, which differs from sending a bad one.
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await Http.SendAsync(request);
    }

    /// <summary>
    /// Each dictionary becomes one message, as in {"messages":[{"attributes":{"id":"e1"}}]}.
    /// </summary>
    public static string Body(params IDictionary<string, string>[] messages) =>
        JsonSerializer.Serialize(new { messages = messages.Select(a => new { attributes = a }) });

    /// <summary>
    /// Sets the plan over HTTP and throws if the collector refuses it, so a test cannot run on
    /// without its faults.
    /// </summary>
    public async Task Faults(FaultPlan plan) => (await Http.PostAsJsonAsync("/admin/faults", plan, CollectorJson.Options)).EnsureSuccessStatusCode();

    public async ValueTask DisposeAsync()
    {
        // The folder goes last because the server keeps its data there until it has stopped.
        Http.Dispose();
        await Server.DisposeAsync();
        _owned?.Dispose();
    }
}
