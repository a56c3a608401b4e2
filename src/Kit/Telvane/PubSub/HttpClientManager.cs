using System.Net.Http.Headers;
using System.Security.Authentication;
using System.Text;
using Cellblock.Engine.Logging;

namespace Cellblock.Kit.Telvane.PubSub;

/// <summary>
/// The transport's one HTTP client and its first-in first-out queue: one request on the wire at a time, in the order
/// the requests were made. Callers get the response, or null when the request failed on the way; never an exception
/// from the transport. Any thread.
/// </summary>
public sealed class HttpClientManager
{
    /// <summary>Time allowed to one request, from leaving the queue to its response.</summary>
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(20);

    private static readonly Lazy<HttpClientManager> _instance = new(() => new HttpClientManager(), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly MediaTypeWithQualityHeaderValue JsonAccept = new("application/json");
    private static HttpClient? _httpClientInstance;

    // One lock covers the queue, the running flag and the idle signal, so a request appended while the processor
    // finishes is either taken by that run or starts a new one.
    private readonly object _gate = new();
    private readonly Queue<QueueModel> _requestQueue = new();
    private bool _processingQueue;

    private HttpClientManager()
    {
        var handler = new SocketsHttpHandler
        {
            // Connections are kept alive and reused; recycling them every minute picks up DNS changes.
            PooledConnectionLifetime = TimeSpan.FromMilliseconds(60000),
            SslOptions = { EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13 },
        };
        _httpClientInstance = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public static HttpClientManager Instance => _instance.Value;

    /// <summary>A new, empty header set; each read gives a fresh one.</summary>
    public static HttpRequestHeaders RequestHeaders
    {
        get
        {
            using var holder = new HttpRequestMessage();
            return holder.Headers;
        }
    }

    /// <summary>Time allowed to one request; tests shorten it.</summary>
    internal static TimeSpan RequestTimeout { get; set; } = DefaultRequestTimeout;

    /// <summary>Requests waiting or on the wire.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _requestQueue.Count + (_processingQueue ? 1 : 0);
            }
        }
    }

    public Task<HttpResponseMessage?> PostJsonAsync(string endpoint, string json, HttpRequestHeaders? headers = null) =>
        PostJsonAsync(AbsoluteAddress(endpoint), json, headers);

    /// <summary>Posts <paramref name="json"/> as UTF-8 text, adding Accept application/json to the header set.</summary>
    public Task<HttpResponseMessage?> PostJsonAsync(Uri endpoint, string json, HttpRequestHeaders? headers = null)
    {
        headers ??= RequestHeaders;
        headers.Accept.Add(JsonAccept);
        return PostAsync(endpoint, new StringContent(json, Encoding.UTF8), headers);
    }

    public Task<HttpResponseMessage?> PostAsync(string endpoint, HttpContent content, HttpRequestHeaders? headers = null) =>
        PostAsync(AbsoluteAddress(endpoint), content, headers);

    /// <summary>Queues the POST and answers its response, or null when it failed on the way.</summary>
    public Task<HttpResponseMessage?> PostAsync(Uri endpoint, HttpContent content, HttpRequestHeaders? headers = null)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        ArgumentNullException.ThrowIfNull(content);
        if (!endpoint.IsAbsoluteUri || (endpoint.Scheme != Uri.UriSchemeHttps && endpoint.Scheme != Uri.UriSchemeHttp))
        {
            throw new ArgumentException($"'{endpoint}' is not an absolute http(s) address.", nameof(endpoint));
        }

        var model = new QueueModel(CreatePostMessage(endpoint, content, headers ?? RequestHeaders));
        lock (_gate)
        {
            _requestQueue.Enqueue(model);
        }

        _ = FlushRequestsQueue();
        return model.Task;
    }

    /// <summary>Runs the queue processor unless it is running or there is nothing to send.</summary>
    public Task FlushRequestsQueue()
    {
        lock (_gate)
        {
            if (_processingQueue || _requestQueue.Count == 0)
            {
                return Task.CompletedTask;
            }

            _processingQueue = true;
        }

        return Task.Run(ProcessQueue);
    }

    /// <summary>True once nothing is queued and nothing is on the wire; waits at most <paramref name="timeout"/>. Any thread.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)Math.Max(0, timeout.TotalMilliseconds);
        lock (_gate)
        {
            while (_processingQueue || _requestQueue.Count > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }

            return true;
        }
    }

    private static Uri AbsoluteAddress(string endpoint) =>
        Uri.TryCreate(endpoint, UriKind.Absolute, out var uri)
            ? uri
            : throw new ArgumentException($"'{endpoint}' is not an absolute address.", nameof(endpoint));

    private static HttpRequestMessage CreatePostMessage(Uri endpoint, HttpContent content, HttpRequestHeaders headers)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = content };
        foreach (var header in headers)
        {
            request.Headers.TryAddWithoutValidation(header.Key, header.Value);
        }

        return request;
    }

    private async Task ProcessQueue()
    {
        while (true)
        {
            QueueModel model;
            lock (_gate)
            {
                if (!_requestQueue.TryDequeue(out model!))
                {
                    _processingQueue = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
            }

            try
            {
                using var timeout = new CancellationTokenSource(RequestTimeout);
                model.ResponseMessage = await _httpClientInstance!.SendAsync(model.RequestMessage, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Error("HTTPCLIENTMANAGER ERROR: " + e);
                model.ResponseMessage = null;
            }
            finally
            {
                model.RequestMessage.Dispose();
            }

            model.Complete();
        }
    }
}
