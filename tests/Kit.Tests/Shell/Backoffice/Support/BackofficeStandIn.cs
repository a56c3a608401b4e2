/*
 * Runs a small Kestrel server that plays the back office for the tests. Each request passes
 * through Handle, which reads the form, records the request, looks up the answer set for its path
 * and writes it, after a delay if one was given. Tests call Answer before sending and read
 * Received or Single afterwards. The server works on its own threads, so the recorded requests and
 * the answers are held in concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Cellblock.Kit.Tests.Shell.Backoffice.Support;

/// <summary>
/// A back office on 127.0.0.1 (Kestrel, a free port) that records every request it receives, form fields in the
/// order sent, and answers each path with a set JSON text ({"status":1,"data":{}} by default), optionally late.
/// </summary>
internal sealed class BackofficeStandIn : IDisposable
{
    public const string DefaultAnswer = """{"status":1,"data":{}}""";

    private readonly WebApplication _app;
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    /// <summary>
    /// Keyed by path without the query, and case-sensitive. Setting a path again replaces its
    /// answer.
    /// </summary>
    private readonly ConcurrentDictionary<string, (int Status, string Body, TimeSpan Delay)> _answers = new(StringComparer.Ordinal);

    /// <param name="https">Serve TLS with a self-signed certificate that nothing trusts.</param>
    public BackofficeStandIn(bool https = false)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Keeps the server's own logging out of the test output.
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so hosts can run side by side.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0, listen =>
        {
            if (https)
            {
                listen.UseHttps(SelfSigned());
            }
        }));
        _app = builder.Build();
        _app.Run(Handle);
        _app.StartAsync().GetAwaiter().GetResult();
        // The real port is known only once the server has started, so the address is read after
        // StartAsync. The trailing slash is cut so that callers can append paths.
        Url = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        Port = new Uri(Url).Port;
    }

    /// <summary>"http://127.0.0.1:port" (or https).</summary>
    public string Url { get; }

    public int Port { get; }

    /// <summary>
    /// A copy taken at the time of the call; requests that arrive later are not in it.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Received => [.. _received];

    /// <summary>Answers <paramref name="path"/> with <paramref name="json"/>, after <paramref name="delay"/> when given.</summary>
    public void Answer(string path, string json, int status = 200, TimeSpan? delay = null) =>
        _answers[path] = (status, json, delay ?? TimeSpan.Zero);

    /// <summary>
    /// Fails when the path was requested more than once as well as when it was not requested.
    /// </summary>
    public ReceivedRequest Single(string path) => Assert.Single(Received, r => r.Path == path);

    public void Dispose()
    {
        // Stops the server before releasing it. The cast below is needed because WebApplication
        // implements Dispose explicitly.
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }

    private async Task Handle(HttpContext context)
    {
        var request = context.Request;
        var fields = new List<KeyValuePair<string, string>>();
        ReceivedFile? file = null;
        if (request.HasFormContentType && request.ContentType!.StartsWith("application/x-www-form-urlencoded", StringComparison.Ordinal))
        {
            // Read by hand: the pairs in the order they were sent.
            using var reader = new StreamReader(request.Body);
            var body = await reader.ReadToEndAsync();
            // An empty body gives no fields, as empty pieces are dropped.
            foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                // Only the first equals sign separates: "k%26%3D%23=1" gives the key "k&=#" and
                // the value "1", and a piece without one becomes a key with an empty value.
                var cut = pair.IndexOf('=');
                fields.Add(new(Decode(cut < 0 ? pair : pair[..cut]), cut < 0 ? "" : Decode(pair[(cut + 1)..])));
            }
        }
        else if (request.HasFormContentType)
        {
            var form = await request.ReadFormAsync();
            // Multipart fields come from the framework's parser, where values sharing a name are
            // joined with commas.
            fields.AddRange(form.Select(f => new KeyValuePair<string, string>(f.Key, f.Value.ToString())));
            if (form.Files.Count > 0)
            {
                // Only the first file is recorded.
                var part = form.Files[0];
                using var bytes = new MemoryStream();
                await part.CopyToAsync(bytes);
                file = new ReceivedFile(part.Name, part.FileName, part.ContentType, bytes.ToArray());
            }
        }

        var query = request.Query.Select(q => new KeyValuePair<string, string>(q.Key, q.Value.ToString())).ToList();
        // Recorded before the delay, so a request the client gives up on still counts as received.
        _received.Enqueue(new ReceivedRequest(request.Method, request.Path.Value ?? "", query, fields, file, request.ContentType));

        var (status, answer, delay) = _answers.TryGetValue(request.Path.Value ?? "", out var set) ? set : (200, DefaultAnswer, TimeSpan.Zero);
        if (delay > TimeSpan.Zero)
        {
            try
            {
                // Ends early when the client disconnects, so a ten-minute delay does not outlive a
                // request that timed out. There is then nobody to answer.
                await Task.Delay(delay, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }

        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(answer);
    }

    /// <summary>
    /// Plus signs must become spaces before unescaping: "a+b%2Bc" gives "a b+c", whereas the other
    /// order would lose the real plus.
    /// </summary>
    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The certificate names the address it is served from, so a client's refusal comes from
        // missing trust and not from a name mismatch.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again yields a certificate with its own private key, which stays
        // usable after the two objects above are disposed.
        return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pfx), null);
    }
}
