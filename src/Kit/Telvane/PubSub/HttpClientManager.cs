using System.Net.Http.Headers;

namespace Cellblock.Kit.Telvane.PubSub;

/// <summary>
/// The transport's one HTTP client and its first-in first-out queue: one request on the wire at a time, in the order
/// the requests were made. Callers get the response, or null when the request failed on the way; never an exception
/// from the transport. Any thread.
/// </summary>
public sealed class HttpClientManager
{
    public static HttpClientManager Instance => throw new NotImplementedException();

    /// <summary>A new, empty header set; each read gives a fresh one.</summary>
    public static HttpRequestHeaders RequestHeaders => throw new NotImplementedException();

    /// <summary>Requests waiting or on the wire.</summary>
    public int PendingCount => throw new NotImplementedException();

    public Task<HttpResponseMessage?> PostJsonAsync(string endpoint, string json, HttpRequestHeaders? headers = null) => throw new NotImplementedException();

    public Task<HttpResponseMessage?> PostJsonAsync(Uri endpoint, string json, HttpRequestHeaders? headers = null) => throw new NotImplementedException();

    public Task<HttpResponseMessage?> PostAsync(string endpoint, HttpContent content, HttpRequestHeaders? headers = null) => throw new NotImplementedException();

    public Task<HttpResponseMessage?> PostAsync(Uri endpoint, HttpContent content, HttpRequestHeaders? headers = null) => throw new NotImplementedException();

    public Task FlushRequestsQueue() => throw new NotImplementedException();

    /// <summary>True once nothing is queued and nothing is on the wire; waits at most <paramref name="timeout"/>. Any thread.</summary>
    public bool WaitIdle(TimeSpan timeout) => throw new NotImplementedException();
}
