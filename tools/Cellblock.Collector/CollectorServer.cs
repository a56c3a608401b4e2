/*
 * Runs a local web server that issues access tokens and accepts published messages, with faults
 * that can be injected on request. StartAsync is the only way to get an instance: it loads the
 * account, builds the app, maps the routes, starts listening and then fills in BaseUrl. A request
 * first passes ApplyConnectionFaults, which may drop or delay it, and then reaches its handler.
 * Token trades a verified assertion for a token from Tokens, and Publish requires such a token
 * before it puts messages into Store. The handlers share Store, Tokens and Faults, and one
 * TimeProvider serves token expiry, fault timing and receive times.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Cellblock.Collector;

/// <summary>
/// A stand-in for Google's OAuth 2.0 token endpoint and the Pub/Sub REST publish endpoint on 127.0.0.1, speaking
/// their wire: form-encoded JWT-bearer grants answered with an access token, and publish bodies answered with message
/// ids or a Pub/Sub-style error. It keeps what it accepts, shows it on a page, and can be told to misbehave. Used
/// by the command line tool and, in-process, by the integration suites.
/// </summary>
public sealed class CollectorServer : IAsyncDisposable
{
    public const string TokenPath = "/oauth2/v4/token";

    private readonly WebApplication _app;
    private readonly CollectorOptions _options;
    private readonly TimeProvider _time;

    private CollectorServer(WebApplication app, CollectorOptions options, ServiceAccount account, TimeProvider time)
    {
        _app = app;
        _options = options;
        _time = time;
        Account = account;
        Store = new MessageStore(options.DataDir);
        Tokens = new AccessTokens(time);
        Faults = new FaultSwitches(time);
        // Subscribed before the initial plan is applied, so that a RevokeTokens in that plan would
        // reach Tokens too.
        Faults.TokensRevoked += Tokens.RevokeAll;
        Faults.Apply(options.InitialFaults);
    }

    public ServiceAccount Account { get; }

    public MessageStore Store { get; }

    public AccessTokens Tokens { get; }

    public FaultSwitches Faults { get; }

    /// <summary>"http://127.0.0.1:PORT", known once started.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>
    /// Built from BaseUrl on each read, so it is a bare path until StartAsync has set the address.
    /// </summary>
    public string TokenEndpoint => BaseUrl + TokenPath;

    public string TopicPath(string topic) => $"/v1/projects/{_options.Project}/topics/{topic}:publish";

    public static async Task<CollectorServer> StartAsync(CollectorOptions options, TimeProvider? time = null)
    {
        var account = ServiceAccount.LoadOrCreate(options.DataDir);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port);
            // Kestrel's limit sits 1 MiB above the publish limit, so a body slightly over
            // MaxRequestBytes still reaches PublishRequest.Parse instead of being refused by
            // Kestrel first.
            k.Limits.MaxRequestBodySize = PublishRequest.MaxRequestBytes + 1024 * 1024;
        });
        var app = builder.Build();
        var server = new CollectorServer(app, options, account, time ?? TimeProvider.System);
        server.Map();
        await app.StartAsync();
        // The bound address can be read only after StartAsync; with port 0 it holds the port the
        // system picked.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.Replace("[::1]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/');
        return server;
    }

    /// <summary>The record the game reads with --pubsub-settings to publish here.</summary>
    public PubSubSettingsFile Settings() => new(
        TokenEndpoint, BaseUrl, _options.Project, "topics/user_event", "topics/user_property",
        Account.Issuer, Account.KeyFile, Account.Password);

    public CollectorSummary Summary() => new(BaseUrl, Store.Totals(), Faults.Snapshot());

    public async ValueTask DisposeAsync()
    {
        // Requests are stopped before the store and account they use are disposed. The server owns
        // both, so callers must not use them afterwards.
        await _app.StopAsync();
        await _app.DisposeAsync();
        Store.Dispose();
        Account.Dispose();
    }

    private void Map()
    {
        _app.Use(ApplyConnectionFaults);
        // The cast selects the overload that writes out the returned IResult. Without it the
        // method group would match RequestDelegate, and the result would be dropped.
        _app.MapPost(TokenPath, (Func<HttpContext, Task<IResult>>)Token);
        _app.MapPost("/v1/projects/{project}/topics/{topic}:publish", Publish);
        _app.MapGet("/", () => Results.Content(CollectorPage.Html, "text/html; charset=utf-8"));
        _app.MapGet("/api/summary", () => Results.Json(Summary(), CollectorJson.Options));
        _app.MapGet("/api/recent", (string topic, int? limit) => Results.Json(Store.Recent(topic, limit ?? 50), CollectorJson.Options));
        _app.MapGet("/admin/faults", () => Results.Json(Faults.Snapshot(), CollectorJson.Options));
        _app.MapPost("/admin/faults", (Func<HttpContext, Task<IResult>>)ChangeFaults);
    }

    private async Task ApplyConnectionFaults(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? "";
        // Faults touch just the token and /v1/ routes, so the page and /admin/faults keep
        // answering and a "down" collector can be switched back on.
        var faultable = path == TokenPath || path.StartsWith("/v1/", StringComparison.Ordinal);
        // IsDown is tested first, so requests dropped while down do not use up pending resets.
        if (faultable && (Faults.IsDown || Faults.TakeReset()))
        {
            Log($"{context.Request.Method} {path} -> connection reset ({(Faults.IsDown ? "down" : "reset")})");
            context.Abort();
            return;
        }

        if (faultable && Faults.DelayMs > 0)
        {
            // Waits on _time, so a test's own TimeProvider controls the delay, and stops waiting
            // when the client disconnects. The handler runs after the wait, so receive times
            // include the delay.
            await Task.Delay(TimeSpan.FromMilliseconds(Faults.DelayMs), _time, context.RequestAborted).ConfigureAwait(false);
        }

        await next(context);
    }

    private async Task<IResult> Token(HttpContext context)
    {
        var form = context.Request.HasFormContentType ? await context.Request.ReadFormAsync(context.RequestAborted) : null;
        if (form is null || form["grant_type"] != "urn:ietf:params:oauth:grant-type:jwt-bearer")
        {
            Log("POST token -> 400 unsupported_grant_type");
            return Results.Json(new { error = "unsupported_grant_type", error_description = "Invalid grant_type." }, statusCode: 400);
        }

        // A null reason means the assertion was accepted; any other value is the text returned as
        // error_description.
        var reason = JwtAssertion.Verify(form["assertion"].ToString(), Account, TokenEndpoint, _time.GetUtcNow());
        if (reason is not null)
        {
            Store.CountRejection("invalid_grant");
            Log($"POST token -> 400 invalid_grant ({reason})");
            return Results.Json(new { error = "invalid_grant", error_description = reason }, statusCode: 400);
        }

        Log("POST token -> 200");
        return Results.Json(new { access_token = Tokens.Issue(), expires_in = AccessTokens.LifetimeSeconds, token_type = "Bearer" });
    }

    private async Task<IResult> Publish(HttpContext context, string project, string topic)
    {
        // Times the handler alone; an injected delay has already passed in the middleware and is
        // not in the logged figure.
        var watch = Stopwatch.StartNew();
        var result = await PublishCore(context, project, topic);
        Log($"POST {topic}:publish -> {result.Status} {result.Note} ({watch.ElapsedMilliseconds} ms)");
        return result.Result;
    }

    /// <summary>
    /// Checks run in a fixed order: token, topic, injected failure, body. The first one that fails
    /// decides the answer, and nothing is stored unless all pass.
    /// </summary>
    private async Task<(IResult Result, int Status, string Note)> PublishCore(HttpContext context, string project, string topic)
    {
        var auth = context.Request.Headers.Authorization.ToString();
        // Without the exact "Bearer " prefix the token is null, which IsValid rejects.
        var token = auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth["Bearer ".Length..] : null;
        if (!Tokens.IsValid(token))
        {
            Store.CountRejection("unauthenticated");
            return (Error(401, "UNAUTHENTICATED", "Request had invalid authentication credentials. Expected OAuth 2 access token."), 401, "unauthenticated");
        }

        if (project != _options.Project || !_options.Topics.Contains(topic))
        {
            Store.CountRejection("topic_not_found");
            return (Error(404, "NOT_FOUND", $"Resource not found (resource={topic})."), 404, "not found");
        }

        // Comes after the token and topic checks, so a request refused there does not use up a
        // forced failure. Injected failures are not counted as rejections.
        if (Faults.TakeFailure() is { } status)
        {
            var (code, text) = status == 429 ? ("RESOURCE_EXHAUSTED", "Quota exceeded.") : status == 500 ? ("INTERNAL", "Internal error.") : ("UNAVAILABLE", "The service is currently unavailable.");
            return (Error(status, code, text), status, "injected");
        }

        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
        var (messages, reason, detail) = PublishRequest.Parse(buffer.ToArray());
        // When messages is null, reason and detail are expected to be set: reason becomes the
        // counter key and detail the error text.
        if (messages is null)
        {
            Store.CountRejection(reason!);
            return (Error(400, "INVALID_ARGUMENT", detail!), 400, reason!);
        }

        var first = Store.Add(topic, messages, _time.GetUtcNow());
        // One new 16-digit hex id per message, made after storing and not kept, so a message sent
        // again gets a different id. Duplicates are still answered with 200 and show up only in
        // the log note.
        var ids = Enumerable.Range(0, messages.Count).Select(_ => Guid.NewGuid().ToString("N")[..16]).ToArray();
        return (Results.Json(new { messageIds = ids }), 200, $"{messages.Count} message(s){(first > 0 ? $", {first} duplicate(s)" : "")}");
    }

    private async Task<IResult> ChangeFaults(HttpContext context)
    {
        try
        {
            // A body of JSON null becomes an empty plan, which changes nothing.
            var plan = await JsonSerializer.DeserializeAsync<FaultPlan>(context.Request.Body, CollectorJson.Options, context.RequestAborted)
                ?? new FaultPlan();
            Faults.Apply(plan);
            Log($"faults: {JsonSerializer.Serialize(Faults.Snapshot(), CollectorJson.Options)}");
            return Results.Json(Faults.Snapshot(), CollectorJson.Options);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // Reached for malformed JSON or a failStatus that Apply refuses. Apply checks the
            // status before it sets any switch, so a refused plan leaves them all as they were.
            return Results.Json(new { error = e.Message }, statusCode: 400);
        }
    }

    private static IResult Error(int code, string status, string message) =>
        Results.Json(new { error = new { code, message, status } }, statusCode: code);

    private void Log(string line)
    {
        if (_options.LogRequests) Console.WriteLine($"{_time.GetLocalNow():HH:mm:ss.fff} {line}");
    }
}
