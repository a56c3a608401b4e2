using System.Collections;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>
/// The back-office client's HTTP layer. Every request is started and answered on the main thread (a routine of
/// the main-thread executor waits for it), so the answer promises settle there. Time-outs are in milliseconds, as
/// <see cref="WorkspaceSettings.RequestTimeout"/> is; 0 or less means none. TLS certificates are always validated.
/// Transport failures reject with a <see cref="KorvelError"/> of code <see cref="ERROR_STATUS.NETWORK_ERROR"/>.
/// </summary>
public static class WebRequest
{
    public const string CannotResolveHost = "Cannot resolve destination host";
    public const string CannotConnect = "Cannot connect to destination host";
    public const string RequestTimedOut = "Request timeout";
    public const string SslFailed = "Unable to complete SSL connection";

    // One client for the process: the handler pools connections; per-request time-outs come from the caller.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// POSTs <paramref name="parameters"/> as a form (one encoded field per member, "Fill"="Empty" when there is none),
    /// as multipart with the "file" field when <paramref name="file"/> is given. Resolves with the parsed body
    /// (null when it is not JSON); an HTTP error status rejects with its status line.
    /// </summary>
    public static IPromise<JsonNode?> PostRequest(string url, JsonObject? parameters, int requestTimeout, FormFile? file = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        HttpContent content;
        try
        {
            content = Form(parameters, file);
        }
        catch (Exception e)
        {
            return Promise<JsonNode?>.Rejected(e);
        }

        return Send(HttpMethod.Post, url, content, requestTimeout).Then(answer => Parse(answer.BodyOrThrow()));
    }

    /// <summary>GETs <paramref name="url"/>; any answer, also an HTTP error, resolves with its parsed body. A transport failure is logged and rejects.</summary>
    public static IPromise<JsonNode?> GetRequest(string url)
    {
        var result = new Promise<JsonNode?>();
        Send(HttpMethod.Get, url, null, DefaultTimeout()).Done(
            answer => result.Resolve(Parse(answer.Body)),
            e =>
            {
                ShellLog.LogError(e.Message);
                result.Reject(e);
            });
        return result;
    }

    /// <summary>The body of <paramref name="url"/>; a transport failure or an HTTP error status rejects.</summary>
    public static IPromise<string> DownloadTextFile(string url) =>
        Send(HttpMethod.Get, url, null, DefaultTimeout()).Then(answer => answer.BodyOrThrow());

    /// <summary>The body of <paramref name="url"/> as a JSON object (logged with source Web); another body rejects.</summary>
    public static IPromise<JsonObject> DownloadJSON(string url) => DownloadTextFile(url).Then(text =>
    {
        ShellLog.Log(ShellLog.LogSource.Web, "Content : " + text);
        return Parse(text) as JsonObject ?? throw new KorvelError(ERROR_STATUS.UNKNOWN_ERROR, "Can't parse content at url : " + url);
    });

    /// <summary>
    /// <paramref name="url"/> with the members of <paramref name="queryStrings"/> appended as key=value pairs
    /// (after "&amp;" when it already has a query, else after "?"). Keys and values are percent-encoded, so a value
    /// cannot add parameters or cut the address.
    /// </summary>
    public static string BuildQueryString(string url, JsonObject? queryStrings)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (queryStrings is null || queryStrings.Count == 0)
        {
            return url;
        }

        var pairs = Fields(queryStrings).Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value));
        return url + (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + string.Join("&", pairs);
    }

    /// <summary>The form fields of <paramref name="parameters"/>: strings as they are, other members as compact JSON.</summary>
    internal static List<KeyValuePair<string, string>> Fields(JsonObject? parameters)
    {
        var fields = new List<KeyValuePair<string, string>>(parameters?.Count ?? 1);
        foreach (var (key, value) in parameters ?? [])
        {
            fields.Add(new(key, KitJson.TextOf(value) ?? string.Empty));
        }

        if (fields.Count == 0)
        {
            // A form is never sent empty.
            fields.Add(new("Fill", "Empty"));
        }

        return fields;
    }

    private static HttpContent Form(JsonObject? parameters, FormFile? file)
    {
        var fields = Fields(parameters);
        if (file is null)
        {
            return new FormUrlEncodedContent(fields);
        }

        var multipart = new MultipartFormDataContent();
        var bytes = new ByteArrayContent(file.Bytes ?? []);
        if (file.MimeType is not null)
        {
            bytes.Headers.ContentType = new MediaTypeHeaderValue(file.MimeType);
        }

        multipart.Add(bytes, "file", file.Name);
        foreach (var (key, value) in fields)
        {
            multipart.Add(new StringContent(value, Encoding.UTF8), key);
        }

        return multipart;
    }

    private static int DefaultTimeout() => WorkspaceSettings.Instance.RequestTimeout;

    private static JsonNode? Parse(string body)
    {
        try
        {
            return JsonNode.Parse(body);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static Promise<Answer> Send(HttpMethod method, string url, HttpContent? content, int timeoutMs)
    {
        var promise = new Promise<Answer>();
        MainThreadExecutor.ExecuteRoutine(Wait(() => SendAsync(method, url, content, timeoutMs), promise));
        return promise;
    }

    private static IEnumerator Wait(Func<Task<Answer>> start, Promise<Answer> promise)
    {
        Task<Answer> task;
        try
        {
            task = start();
        }
        catch (Exception e)
        {
            task = Task.FromException<Answer>(e);
        }

        while (!task.IsCompleted)
        {
            yield return null;
        }

        if (task.IsCompletedSuccessfully)
        {
            promise.Resolve(task.Result);
        }
        else
        {
            promise.Reject(task.Exception?.InnerException ?? new KorvelError(ERROR_STATUS.NETWORK_ERROR, "The request was cancelled."));
        }
    }

    private static async Task<Answer> SendAsync(HttpMethod method, string url, HttpContent? content, int timeoutMs)
    {
        using var request = new HttpRequestMessage(method, url) { Content = content };
        using var timeout = timeoutMs > 0 ? new CancellationTokenSource(timeoutMs) : new CancellationTokenSource();
        try
        {
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            return new Answer(response.StatusCode, response.ReasonPhrase, response.Version, body);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            throw new KorvelError(ERROR_STATUS.NETWORK_ERROR, RequestTimedOut);
        }
        catch (HttpRequestException e)
        {
            throw new KorvelError(ERROR_STATUS.NETWORK_ERROR, TransportText(e));
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException)
        {
            // A malformed address.
            throw new KorvelError(ERROR_STATUS.NETWORK_ERROR, e.Message);
        }
    }

    private static string TransportText(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => CannotResolveHost,
        HttpRequestError.ConnectionError => CannotConnect,
        HttpRequestError.SecureConnectionError => SslFailed,
        _ => e.Message,
    };

    private readonly record struct Answer(HttpStatusCode Status, string? Reason, Version Version, string Body)
    {
        public string BodyOrThrow() => (int)Status is >= 200 and < 300
            ? Body
            : throw new KorvelError(ERROR_STATUS.NETWORK_ERROR, $"HTTP/{Version.Major}.{Version.Minor} {(int)Status} {Reason}");
    }
}
