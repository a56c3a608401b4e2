/*
 * Tests the shared HTTP client that sends JSON posts one at a time, against real loopback servers.
 * PostJsonAsync queues a request and hands back a task, which gives the response or, when the
 * request fails on the way, null. WaitIdle blocks until the queue has run dry or its time is up.
 * The instance and its time-out are static, so each test leaves them idle and restored for the
 * next.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Telvane.PubSub;
using Cellblock.Kit.Tests.Telvane.PubSub.Support;
using Microsoft.AspNetCore.Http;

namespace Cellblock.Kit.Tests.Telvane.PubSub;

public sealed class HttpClientManagerTests : IDisposable
{
    /// <summary>
    /// The server's handlers add to this from their own threads, so it has to be a concurrent
    /// collection.
    /// </summary>
    private readonly ConcurrentQueue<string> _events = new();

    public void Dispose()
    {
        // Lets leftover requests finish before the time-out is put back, so that none carries over
        // into the next test.
        HttpClientManager.Instance.WaitIdle(TimeSpan.FromSeconds(5));
        HttpClientManager.RequestTimeout = HttpClientManager.DefaultRequestTimeout;
    }

    [Fact]
    public async Task Two_posts_reach_the_server_in_order_the_second_after_the_first_is_answered()
    {
        await using var server = await LoopbackServer.StartAsync(async context =>
        {
            var path = context.Request.Path.Value!;
            _events.Enqueue("start " + path);
            // The first answer is held for 300 ms. If the posts overlapped, "start /second" would
            // be recorded before "end /first".
            await Task.Delay(path == "/first" ? 300 : 0);
            _events.Enqueue("end " + path);
        });

        // Both posts are made before either is awaited; awaiting the first at once would force the
        // order that is being tested.
        var first = HttpClientManager.Instance.PostJsonAsync(server.BaseUrl + "/first", "{}");
        var second = HttpClientManager.Instance.PostJsonAsync(server.BaseUrl + "/second", "{}");
        using var a = await first;
        using var b = await second;

        Assert.Equal(["start /first", "end /first", "start /second", "end /second"], _events);
        Assert.Equal(HttpStatusCode.OK, a!.StatusCode);
        Assert.Equal(HttpStatusCode.OK, b!.StatusCode);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("silent")]
    public async Task A_request_that_fails_on_the_way_gives_none_with_one_error_line_and_the_next_is_still_sent(string fault)
    {
        // The silent server never answers, so only this short limit ends that request.
        HttpClientManager.RequestTimeout = TimeSpan.FromMilliseconds(500);
        await using var server = await LoopbackServer.StartAsync(async context =>
        {
            if (context.Request.Path == "/silent")
            {
                // Ends the handler when the client gives up, so it doesn't linger while the server
                // is shut down.
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
        });
        var target = fault == "refused" ? $"http://127.0.0.1:{ClosedPort()}/refused" : server.BaseUrl + "/silent";
        using var log = Log.Capture();

        var started = DateTime.UtcNow;
        var failed = HttpClientManager.Instance.PostJsonAsync(target, "{}");
        var next = HttpClientManager.Instance.PostJsonAsync(server.BaseUrl + "/next", "{}");

        // The failure shows as a null response and a log line, not as an exception from the await.
        Assert.Null(await failed);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(5));
        using var answered = await next;
        Assert.Equal(HttpStatusCode.OK, answered!.StatusCode);
        var line = Assert.Single(log.Lines, l => l.Contains("HTTPCLIENTMANAGER ERROR: ", StringComparison.Ordinal));
        Assert.Contains(fault == "refused" ? nameof(HttpRequestException) : nameof(TaskCanceledException), line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_error_status_is_a_response_and_a_json_post_carries_only_accept_json()
    {
        // Filled in by the handler and read only after the response has arrived, by which time the
        // handler has set them.
        string? accept = null, contentType = null;
        List<string> headers = [];
        await using var server = await LoopbackServer.StartAsync(context =>
        {
            accept = context.Request.Headers.Accept;
            headers = [.. context.Request.Headers.Keys.Order(StringComparer.OrdinalIgnoreCase)];
            contentType = context.Request.ContentType;
            context.Response.StatusCode = 401;
            return Task.CompletedTask;
        });

        using var response = await HttpClientManager.Instance.PostJsonAsync(server.BaseUrl + "/x", "{\"a\":1}");

        Assert.Equal(HttpStatusCode.Unauthorized, response!.StatusCode);
        Assert.Equal("application/json", accept);
        Assert.Equal(["Accept", "Content-Length", "Content-Type", "Host"], headers);
        // The body is JSON, but it is labelled as plain text; the test pins that label as well as
        // the exact set of headers.
        Assert.Equal("text/plain; charset=utf-8", contentType);
    }

    [Fact]
    public async Task Posts_from_many_threads_are_all_answered_and_waiting_for_idle_sees_the_end()
    {
        var received = 0;
        await using var server = await LoopbackServer.StartAsync(async context =>
        {
            Interlocked.Increment(ref received);
            await Task.Yield();
        });

        // Bursts with pauses, so requests keep arriving while the processor is just finishing a run.
        var posts = new ConcurrentBag<Task<HttpResponseMessage?>>();
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 40; i++)
            {
                posts.Add(HttpClientManager.Instance.PostJsonAsync(server.BaseUrl + $"/t{t}/{i}", "{}"));
                // Pauses of 0 to 6 ms, depending on i, vary the moment at which each thread's next
                // post arrives.
                Thread.Sleep(i % 7);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.True(HttpClientManager.Instance.WaitIdle(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, HttpClientManager.Instance.PendingCount);
        // 8 threads with 40 posts each make 320; a higher count would mean that a post was sent
        // twice.
        Assert.Equal(320, Volatile.Read(ref received));
        foreach (var post in posts)
        {
            using var response = await post;
            Assert.Equal(HttpStatusCode.OK, response!.StatusCode);
        }
    }

    [Fact]
    public async Task Waiting_for_idle_gives_up_after_its_time_out_while_a_request_is_on_the_wire()
    {
        // Keeps the request unanswered until the test completes it, so the client is certain to be
        // busy during the first wait.
        var release = new TaskCompletionSource();
        await using var server = await LoopbackServer.StartAsync(_ => release.Task);
        var post = HttpClientManager.Instance.PostJsonAsync(server.BaseUrl + "/slow", "{}");

        var started = DateTime.UtcNow;
        Assert.False(HttpClientManager.Instance.WaitIdle(TimeSpan.FromMilliseconds(200)));
        // The lower bound is a little under 200 ms to allow for coarse timers, and the upper one
        // leaves room for a slow machine.
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.FromMilliseconds(150), TimeSpan.FromSeconds(3));

        release.SetResult();
        Assert.True(HttpClientManager.Instance.WaitIdle(TimeSpan.FromSeconds(5)));
        using var response = await post;
        Assert.NotNull(response);
    }

    [Theory]
    [InlineData("/relative")]
    [InlineData("no address")]
    [InlineData("ftp://127.0.0.1/x")]
    public void An_address_that_is_not_absolute_http_fails_the_call_before_anything_is_queued(string address)
    {
        // The exception must come from the call itself. One stored in the returned task would go
        // unseen here, because the task is discarded. The ftp address is absolute but has the
        // wrong scheme.
        Assert.Throws<ArgumentException>(() => { _ = HttpClientManager.Instance.PostJsonAsync(address, "{}"); });
        Assert.Equal(0, HttpClientManager.Instance.PendingCount);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener is closed again on return, so a
    /// connection to that port should be refused.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
