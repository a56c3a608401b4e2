/*
 * Plays the token and publish endpoints for a publisher under test, over real HTTP on a loopback
 * port. The constructor writes a key file, starts the server and fills Settings, which the test
 * hands to the publisher. Handle answers each request and records the publish requests it accepts
 * for reading, and Requests, Events and UserProperties read that record. Requests arrive on server
 * threads, so the list is touched only under its own lock.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using Cellblock.Kit.Telvane.PubSub;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Cellblock.Kit.Tests.Telvane.Support;

/// <summary>
/// A token endpoint and a Pub/Sub publish endpoint on 127.0.0.1 that record every publish request, and the transport
/// settings (with a throw-away service-account key) that point the publisher at them.
/// </summary>
internal sealed class LoopbackPubSub : IDisposable
{
    public const string Token = "loopback-token";
    private const string KeyPassword = "loopback-key";

    private readonly WebApplication _app;
    private readonly List<PublishRequest> _requests = [];
    private readonly string _keyFile;

    /// <summary>
    /// The caller owns the folder: the key file is written there and Dispose leaves it behind.
    /// </summary>
    public LoopbackPubSub(string folder)
    {
        _keyFile = Path.Combine(folder, "service-account.p12");
        WriteKeyFile(_keyFile);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        // Run installs one terminal handler for all paths and methods, so Handle does the routing
        // itself.
        _app.Run(Handle);
        _app.StartAsync().GetAwaiter().GetResult();
        // Read after the start, because port 0 is replaced by a real port only once the server is
        // bound.
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Settings = new PubSubSettings
        {
            TokenEndpoint = BaseUrl + "/token",
            PubSubBaseUrl = BaseUrl,
            Issuer = "telvane-tests@loopback.iam.gserviceaccount.com",
            KeyFile = _keyFile,
            KeyPassword = KeyPassword,
        };
    }

    public string BaseUrl { get; }

    public PubSubSettings Settings { get; }

    /// <summary>Publish requests answer 503 while set.</summary>
    public bool Failing { get; set; }

    public IReadOnlyList<PublishRequest> Requests
    {
        // Returns a copy, so a test can enumerate it while further requests arrive.
        get { lock (_requests) { return [.. _requests]; } }
    }

    /// <summary>Every event message delivered so far, in arrival order.</summary>
    public IReadOnlyList<PublishedMessage> Events => Messages("user_event");

    /// <summary>Every user-property message delivered so far, in arrival order.</summary>
    public IReadOnlyList<PublishedMessage> UserProperties => Messages("user_property");

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }

    private static void WriteKeyFile(string path)
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=telvane-tests", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(1));
        File.WriteAllBytes(path, certificate.Export(X509ContentType.Pkcs12, KeyPassword));
    }

    /// <summary>
    /// Filters out requests answered with 503, so a batch that fails once and is then resent counts
    /// once here but twice in Requests.
    /// </summary>
    private List<PublishedMessage> Messages(string topic) =>
        [.. Requests.Where(r => r.Delivered && r.Topic == topic).SelectMany(r => r.Messages)];

    private async Task Handle(HttpContext context)
    {
        var path = context.Request.Path.Value ?? string.Empty;
        using var reader = new StreamReader(context.Request.Body);
        var body = await reader.ReadToEndAsync();
        // The assertion in the body is not checked; any request to this path gets the same token,
        // stated to last 3600 seconds.
        if (path == "/token")
        {
            await context.Response.WriteAsJsonAsync(new { access_token = Token, expires_in = 3600, token_type = "Bearer" });
            return;
        }

        const string prefix = "/v1/projects/korvel-api/topics/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal) || !path.EndsWith(":publish", StringComparison.Ordinal))
        {
            context.Response.StatusCode = 404;
            return;
        }

        // A wrong or missing token ends here with 401, before anything is recorded.
        if (context.Request.Headers.Authorization.ToString() != "Bearer " + Token)
        {
            context.Response.StatusCode = 401;
            return;
        }

        // Cuts both ends off the path: "/v1/projects/korvel-api/topics/user_event:publish" gives
        // "user_event".
        var topic = path[prefix.Length..^":publish".Length];
        var messages = new List<PublishedMessage>();
        // A body without "messages", or a message without "attributes", throws here, so the
        // request fails and is not recorded.
        foreach (var message in JsonNode.Parse(body)!["messages"]!.AsArray())
        {
            var attributes = message!["attributes"]!.AsObject().ToDictionary(p => p.Key, p => p.Value!.GetValue<string>(), StringComparer.Ordinal);
            messages.Add(new PublishedMessage(topic, attributes));
        }

        // Failing is read once, so the recorded flag and the status sent always agree even if a
        // test flips it meanwhile.
        var delivered = !Failing;
        lock (_requests)
        {
            // Recorded before the answer is sent, so a client that has its response can already be
            // found in Requests.
            _requests.Add(new PublishRequest(topic, messages, delivered));
        }

        if (!delivered)
        {
            context.Response.StatusCode = 503;
            return;
        }

        // One id per message, by position: three messages answer "0", "1", "2". Ids repeat between
        // requests.
        await context.Response.WriteAsJsonAsync(new { messageIds = messages.Select((_, i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture)) });
    }
}
