/*
 * Serves a token route and a publish route to the publisher under test. Token checks the signed
 * assertion and remembers each token it issues; Publish accepts only those tokens, then applies
 * the forced failures, then validates the body, and records a request only when it passes all
 * three. Tests change the volatile switches while the server runs and read results as copies made
 * under a lock, because handlers run on other threads.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Cellblock.Kit.Tests.Telvane.PubSub.Support;

/// <summary>
/// Google's two endpoints on 127.0.0.1 (Kestrel, port 0): an OAuth 2.0 token endpoint that verifies each JWT-bearer
/// assertion (RS256 signature with the service account's public key, and every claim) and a Pub/Sub publish endpoint
/// that checks the bearer token and the wire format and records each message.
/// </summary>
internal sealed class FakeGoogle : IAsyncDisposable
{
    public const string Scope = "https://www.googleapis.com/auth/pubsub";

    private readonly WebApplication _app;
    private readonly RSA _publicKey;
    /// <summary>
    /// Used as a set: only the keys matter.
    /// </summary>
    private readonly ConcurrentDictionary<string, bool> _issuedTokens = new();
    /// <summary>
    /// This list is also the lock for _publishes, so both change together.
    /// </summary>
    private readonly List<PublishedMessage> _messages = [];
    private readonly List<PublishRequest> _publishes = [];
    private readonly List<string> _requestLog = [];
    private readonly List<string> _assertionFaults = [];
    private int _tokenCount;

    private FakeGoogle(WebApplication app, RSA publicKey)
    {
        _app = app;
        _publicKey = publicKey;
    }

    /// <summary>
    /// Empty until StartAsync has the port, so TokenUrl and Audiences are complete only after that.
    /// </summary>
    public string BaseUrl { get; private set; } = string.Empty;

    public string TokenUrl => BaseUrl + "/token";

    /// <summary>What the token endpoint answers: "ok" (a token), "denied" (400 with an OAuth error), "empty" (200, no body), "garbage" (502 with a page that is not JSON).</summary>
    public volatile string TokenMode = "ok";

    /// <summary>Milliseconds the token endpoint waits before it answers.</summary>
    public volatile int TokenDelayMilliseconds;

    /// <summary>Milliseconds the publish endpoint waits before it reads a request.</summary>
    public volatile int PublishDelayMilliseconds;

    /// <summary>When set, every publish is answered with this status and nothing is recorded.</summary>
    public volatile int PublishFailureStatus;

    /// <summary>Bodies that contain this text are refused with 503 (a message that keeps failing).</summary>
    public volatile string? RefuseBodiesContaining;

    /// <summary>Every JWT that reached the token endpoint, as (header JSON, claims JSON).</summary>
    public ConcurrentQueue<(string Header, string Claims)> Assertions { get; } = new();

    public IReadOnlyList<PublishedMessage> Messages
    {
        // A copy, so a test can enumerate it while a handler adds more.
        get { lock (_messages) { return [.. _messages]; } }
    }

    public IReadOnlyList<PublishRequest> Publishes
    {
        get { lock (_messages) { return [.. _publishes]; } }
    }

    /// <summary>"token" and "publish:&lt;topic&gt;" in the order the requests arrived.</summary>
    public IReadOnlyList<string> RequestLog
    {
        get { lock (_requestLog) { return [.. _requestLog]; } }
    }

    /// <summary>Why assertions were refused; empty when every one verified.</summary>
    public IReadOnlyList<string> AssertionFaults
    {
        get { lock (_assertionFaults) { return [.. _assertionFaults]; } }
    }

    /// <summary>Audiences Google's endpoint accepts: its own addresses (what Google's library sends) and the address asked.</summary>
    public IReadOnlyList<string> Audiences => [TokenUrl, "https://oauth2.googleapis.com/token", "https://www.googleapis.com/oauth2/v4/token"];

    /// <summary>
    /// Counts tokens handed out, not requests: a refused or deliberately failed request leaves it
    /// unchanged.
    /// </summary>
    public int TokensIssued => Volatile.Read(ref _tokenCount);

    /// <summary>The expected issue time of our own assertions (the world's clock); null accepts any time near now.</summary>
    public Func<DateTimeOffset>? ExpectedNow { get; set; }

    public static async Task<FakeGoogle> StartAsync(RSA publicKey)
    {
        FakeGoogle? google = null;
        // The handlers need the instance and the instance needs the app, so it is created inside
        // the callback, before the routes are mapped. The address is known only once the server
        // has started.
        var (app, baseUrl) = await LoopbackServer.StartAppAsync(app =>
        {
            google = new FakeGoogle(app, publicKey);
            app.MapPost("/token", google.Token);
            app.MapPost("/v1/projects/{project}/topics/{topicVerb}", google.Publish);
        });
        google!.BaseUrl = baseUrl;
        return google;
    }

    /// <summary>
    /// Returns null for a valid assertion, otherwise the reason it was refused. maxLifetime is in
    /// seconds.
    /// </summary>
    public string? VerifyAssertion(string assertion, DateTimeOffset? expectedNow, int maxLifetime)
    {
        var parts = assertion.Split('.');
        if (parts.Length != 3)
        {
            return "not three parts";
        }

        // The signature covers the first two parts exactly as sent, joined by the dot. Decoding
        // and encoding them again could change the bytes and break the check.
        var signed = Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]);
        if (!_publicKey.VerifyData(signed, FromBase64Url(parts[2]), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
        {
            return "bad signature";
        }

        var header = JsonNode.Parse(FromBase64Url(parts[0]))!.AsObject();
        var claims = JsonNode.Parse(FromBase64Url(parts[1]))!.AsObject();
        if ((string?)header["alg"] != "RS256" || (string?)header["typ"] != "JWT")
        {
            return "header " + header.ToJsonString();
        }

        if ((string?)claims["iss"] != ServiceAccountKey.Issuer || (string?)claims["scope"] != Scope || !Audiences.Contains((string?)claims["aud"]))
        {
            return "claims " + claims.ToJsonString();
        }

        var iat = (long)claims["iat"]!;
        var exp = (long)claims["exp"]!;
        var now = (expectedNow ?? DateTimeOffset.UtcNow).ToUnixTimeSeconds();
        // The issue time may be 120 seconds off either way, and with a maxLifetime of 3600 an exp
        // of iat + 3600 passes while iat + 3601 does not.
        if (Math.Abs(iat - now) > 120 || exp <= iat || exp - iat > maxLifetime)
        {
            return $"times iat {iat} exp {exp} now {now}";
        }

        return null;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private static byte[] FromBase64Url(string text)
    {
        // JWT parts use the URL alphabet and drop the padding, which Convert requires. A length of
        // 6 gets two '='; a length of 8 gives (4 - 0) % 4 = 0, so the outer remainder prevents
        // four being added.
        var b64 = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(b64.PadRight(b64.Length + ((4 - (b64.Length % 4)) % 4), '='));
    }

    private void Logged(string entry)
    {
        lock (_requestLog)
        {
            _requestLog.Add(entry);
        }
    }

    private async Task Token(HttpContext context)
    {
        // Logged before the delay, so a test can wait for the request and act while the answer is
        // pending.
        Logged("token");
        if (TokenDelayMilliseconds > 0)
        {
            await Task.Delay(TokenDelayMilliseconds);
        }

        var form = await context.Request.ReadFormAsync();
        var assertion = (string?)form["assertion"] ?? string.Empty;
        var parts = assertion.Split('.');
        if (parts.Length == 3)
        {
            Assertions.Enqueue((Encoding.UTF8.GetString(FromBase64Url(parts[0])), Encoding.UTF8.GetString(FromBase64Url(parts[1]))));
        }

        // Our assertions carry the world's clock; the reference library's carry the machine's.
        var fault = (string?)form["grant_type"] != "urn:ietf:params:oauth:grant-type:jwt-bearer"
            ? "grant_type " + form["grant_type"]
            : VerifyAssertion(assertion, ExpectedNow?.Invoke(), 3600);
        // Recorded before TokenMode is looked at, so a bad assertion is noticed even when the test
        // forces another answer.
        if (fault is not null)
        {
            lock (_assertionFaults)
            {
                _assertionFaults.Add(fault);
            }
        }

        // These modes win over the verification result. "empty" sets nothing and so answers 200
        // without a body; "ok" matches no case and goes on to the real outcome.
        switch (TokenMode)
        {
            case "empty":
                return;
            case "garbage":
                context.Response.StatusCode = 502;
                await context.Response.WriteAsync("<html>bad gateway</html>");
                return;
            case "denied":
                context.Response.StatusCode = 400;
                await context.Response.WriteAsJsonAsync(new { error = "invalid_grant", error_description = "denied by the test" });
                return;
        }

        if (fault is not null)
        {
            context.Response.StatusCode = 400;
            await context.Response.WriteAsJsonAsync(new { error = "invalid_grant", error_description = fault });
            return;
        }

        var token = "token-" + Interlocked.Increment(ref _tokenCount);
        // Stored before the response is written, so the client cannot present a token that Publish
        // does not know yet.
        _issuedTokens[token] = true;
        await context.Response.WriteAsJsonAsync(new { access_token = token, token_type = "Bearer", expires_in = 3599 });
    }

    private async Task Publish(HttpContext context, string project, string topicVerb)
    {
        // Topic and verb share one route segment: "user_event:publish" gives "user_event". With
        // another ending the segment is kept behind a "?", so it cannot match an expected topic.
        var topic = topicVerb.EndsWith(":publish", StringComparison.Ordinal) ? topicVerb[..^":publish".Length] : "?" + topicVerb;
        // Refused requests are logged too, so RequestLog can be longer than Publishes.
        Logged("publish:" + topic);
        if (PublishDelayMilliseconds > 0)
        {
            await Task.Delay(PublishDelayMilliseconds);
        }

        var authorization = context.Request.Headers.Authorization.ToString();
        if (!authorization.StartsWith("Bearer ", StringComparison.Ordinal) || !_issuedTokens.ContainsKey(authorization["Bearer ".Length..]))
        {
            context.Response.StatusCode = 401;
            return;
        }

        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        // Comes after the token check, so a bad token is answered 401 even while failures are
        // forced. PublishFailureStatus takes precedence over the 503 for matching text.
        if (PublishFailureStatus != 0 || (RefuseBodiesContaining is { } refused && text.Contains(refused, StringComparison.Ordinal)))
        {
            context.Response.StatusCode = PublishFailureStatus != 0 ? PublishFailureStatus : 503;
            return;
        }

        if (ParseBody(text, out var attributes) is { } invalid)
        {
            context.Response.StatusCode = 400;
            await context.Response.WriteAsync(invalid);
            return;
        }

        // One lock for both lists: a test that has seen a message also finds its request in
        // Publishes. This happens before the response, so a message can be visible while the
        // client still waits for its answer.
        lock (_messages)
        {
            _publishes.Add(new PublishRequest(project, topic, attributes.Count, Encoding.UTF8.GetByteCount(text), context.Request.Headers.Accept.ToString()));
            foreach (var message in attributes)
            {
                _messages.Add(new PublishedMessage(project, topic, message));
            }
        }

        await context.Response.WriteAsJsonAsync(new { messageIds = attributes.Select((_, i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture)) });
    }

    // Checks what the service checks: the envelope's shape and its documented limits.
    private static string? ParseBody(string text, out List<Dictionary<string, string>> messages)
    {
        // Null means the body is valid. On a refusal the list may be partly filled, and the caller
        // then ignores it.
        messages = [];
        JsonObject root;
        try
        {
            root = JsonNode.Parse(text)!.AsObject();
        }
        catch (JsonException e)
        {
            return "invalid JSON: " + e.Message;
        }

        // The limits are inclusive: 1000 messages or exactly 10,000,000 bytes pass. The count of 1
        // refuses any member beside "messages".
        if (root.Count != 1 || root["messages"] is not JsonArray array || array.Count == 0 || array.Count > 1000 || Encoding.UTF8.GetByteCount(text) > 10_000_000)
        {
            return "bad envelope";
        }

        foreach (var element in array)
        {
            // Attributes must be the message's only member, so one that also has a data field is
            // refused.
            if (element is not JsonObject message || message.Count != 1 || message["attributes"] is not JsonObject attributes || attributes.Count > 100)
            {
                return "bad message";
            }

            // Tests compare attributes in sequence; a Dictionary that is only added to enumerates
            // in insertion order in practice, which keeps the order on the wire.
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in attributes)
            {
                // Values must be JSON strings, so numbers, booleans and null are refused. Sizes
                // are UTF-8 bytes: 512 'é' make 1024 and pass, 513 make 1026 and fail.
                if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.String || Encoding.UTF8.GetByteCount(key) > 256 || Encoding.UTF8.GetByteCount((string)v!) > 1024)
                {
                    return "bad attribute " + key;
                }

                map[key] = (string)v!;
            }

            messages.Add(map);
        }

        return null;
    }
}

internal sealed record PublishedMessage(string Project, string Topic, IReadOnlyDictionary<string, string> Attributes)
{
    /// <summary>
    /// Null when the message has no batch_id attribute.
    /// </summary>
    public string? BatchId => Attributes.GetValueOrDefault("batch_id");
}

/// <summary>
/// One accepted request, where Bytes is the UTF-8 size of the whole body and Accept is the header
/// as received.
/// </summary>
internal sealed record PublishRequest(string Project, string Topic, int MessageCount, int Bytes, string Accept);
