using System.Text;
using System.Text.Json.Nodes;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Shell.Backoffice;
using Cellblock.Kit.Tests.Shell.Backoffice.Support;

namespace Cellblock.Kit.Tests.Shell.Backoffice;

/// <summary>The retry queue of back-office requests, stored in the data cache over the real SQLite store.</summary>
public sealed class RequestsPoolTests : IDisposable
{
    /// <summary>
    /// The .invalid domain is reserved and does not resolve, so a request to it fails in name
    /// lookup without leaving the machine.
    /// </summary>
    private const string UnresolvableServer = "http://backoffice.invalid";

    private readonly BackofficeHost _host = new();

    private BackofficeStandIn Server => _host.Server;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_flush_drops_the_ordinary_request_and_sends_the_administrator_one()
    {
        _host.Login();
        var pool = DataLoader.REQUESTS_POOL;
        pool.AddRequest(new APIRequest("/public/score", new JsonObject { ["s"] = 1 }, true));
        pool.AddRequest(new APIRequest("/app-admin/application/update", new JsonObject { ["name"] = "n" }, false));

        Assert.True(_host.Value(pool.Flush(false)));

        // The login reached the same server, so it is left out of the count.
        var sent = Assert.Single(Server.Received, r => r.Path != "/api/public/member/login");
        Assert.Equal("/api/app-admin/application/update", sent.Path);
        Assert.Equal(("n", "tok-1"), (sent.Field("name"), sent.Field("token")));
        Assert.Empty(pool.Requests);
        // The stored copy must be emptied as well, or a restart would bring the sent request back.
        Assert.Equal("[]", JsonNode.Parse(_host.Preferences.GetString(RequestsPool.CACHE_KEY))!["data"]!.ToJsonString());
    }

    /// <summary>
    /// For a code marked true, such as 702, the first request is dropped and the flush goes on to
    /// the second. For one marked false, such as 700, the flush rejects with that code, the second
    /// request is not sent, and both stay queued in their order.
    /// </summary>
    [Theory]
    [InlineData(702, true)]
    [InlineData(100, true)]
    [InlineData(302, true)]
    [InlineData(607, true)]
    [InlineData(700, false)]
    [InlineData(500, false)]
    public void A_refused_request_is_done_for_the_codes_that_need_no_retry_and_otherwise_stays_at_the_head(int code, bool done)
    {
        _host.Login();
        Server.Answer("/api/admin/first", $$"""{"status":0,"errors":[{"code":{{code}},"message":"no"}]}""");
        var pool = DataLoader.REQUESTS_POOL;
        pool.AddRequest(new APIRequest("/admin/first", null, false));
        pool.AddRequest(new APIRequest("/admin/second", null, false));

        // Settle only waits, since this flush may resolve or reject depending on the code.
        var flush = _host.Settle(pool.Flush(false));

        var paths = Server.Received.Select(r => r.Path).Where(p => p.StartsWith("/api/admin", StringComparison.Ordinal));
        if (done)
        {
            Assert.True(_host.Value(flush));
            Assert.Equal(["/api/admin/first", "/api/admin/second"], paths);
            Assert.Empty(pool.Requests);
        }
        else
        {
            Assert.Equal((ERROR_STATUS)code, Assert.IsType<KorvelError>(_host.Failure(flush)).Code);
            Assert.Equal(["/api/admin/first"], paths);
            Assert.Equal(["/admin/first", "/admin/second"], pool.Requests.Select(r => r.Route));
        }
    }

    [Fact]
    public void Without_a_session_a_flush_keeps_the_administrator_requests_until_a_member_logs_in()
    {
        var pool = DataLoader.REQUESTS_POOL;
        pool.AddRequest(new APIRequest("/admin/keep", new JsonObject { ["k"] = "v" }, false));

        // Lack of a session is not a failure: the flush resolves to false and leaves the queue
        // untouched.
        Assert.False(_host.Value(pool.Flush(false)));
        Assert.Empty(Server.Received);
        Assert.Single(pool.Requests);

        _host.Login();
        Assert.True(_host.Value(pool.Flush(false)));
        Assert.Equal("v", Server.Single("/api/admin/keep").Field("k"));
    }

    [Fact]
    public void A_request_whose_host_cannot_be_resolved_is_pooled_and_sent_after_a_restart()
    {
        _host.Login();
        var request = new DataLoaderRequest
        {
            Route = "/app-admin/app_version/set/smurf",
            ServerUrl = UnresolvableServer,
            Parameters = new JsonObject { ["version"] = "1.2.0" },
            AdminUse = true,
            PoolRequest = true,
            UseAppSlug = true,
        };

        // Pooling does not hide the failure; the caller's promise is still rejected.
        var error = _host.Failure(DataLoader.GetJSONArray(request));

        Assert.Equal(WebRequest.CannotResolveHost, error.Message);
        Assert.Single(DataLoader.REQUESTS_POOL.Requests);

        // Restart closes the store without saving, so the request must have been written already
        // to be found again.
        _host.Restart();

        var pooled = Assert.Single(DataLoader.REQUESTS_POOL.Requests);
        Assert.Equal(("/app-admin/app_version/set/smurf", true), (pooled.Route, pooled.UseAppSlug));
        Assert.Equal("""{"version":"1.2.0"}""", pooled.Parameters.ToJsonString());
        _host.Login("tok-2");
        // The flush sends to the workspace's server, not to the unresolvable address of the first
        // attempt. The token is that of the new login, as the pooled parameters hold only the
        // version.
        Assert.True(_host.Value(DataLoader.FlushRequestsPool(false)));
        var sent = Server.Single("/api/app-admin/app_version/set/smurf");
        Assert.Equal(("1.2.0", "tok-2"), (sent.Field("version"), sent.Field("token")));
        Assert.Empty(DataLoader.REQUESTS_POOL.Requests);
    }

    [Fact]
    public void The_member_token_and_password_reach_neither_the_log_nor_the_store()
    {
        // Capturing starts before the login so that the login's own log lines are searched too.
        using var log = Log.Capture();
        _host.Login("tok-secret-77", "pw-secret-88");
        Server.Answer("/api/admin/member/get", """{"status":1,"data":{"profile":{"name":"M"}}}""");

        Assert.Equal("M", _host.Value(MemberController.GetProfile())["name"]!.GetValue<string>());
        _host.Failure(DataLoader.GetJSONArray(new DataLoaderRequest
        {
            Route = "/admin/sync",
            ServerUrl = UnresolvableServer,
            AdminUse = true,
            PoolRequest = true,
        }));
        // Brings pending writes to disk before the files are read below.
        _host.Kit.Host.RunFrames(2);
        _host.Preferences.Save();

        // Shows that the token was in use, so its absence elsewhere means something.
        Assert.Equal("tok-secret-77", Server.Single("/api/admin/member/get").Field("token"));
        Assert.Single(DataLoader.REQUESTS_POOL.Requests);
        var logged = string.Join("\n", log.Lines) + string.Join("\n", MemberController.SESSIONS.Values);
        // Reads the raw bytes of every file in the data folder, including any that SQLite keeps
        // beside the database.
        var stored = string.Concat(Directory.GetFiles(_host.DataDir, "*", SearchOption.AllDirectories).Select(f => Encoding.UTF8.GetString(File.ReadAllBytes(f))));
        // Finding the pooled route proves that this search can see stored text; without it the
        // checks for secrets could pass on unreadable data.
        Assert.Contains("/admin/sync", stored, StringComparison.Ordinal);
        foreach (var secret in new[] { "tok-secret-77", "pw-secret-88" })
        {
            Assert.DoesNotContain(secret, logged, StringComparison.Ordinal);
            Assert.DoesNotContain(secret, stored, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Requests_added_from_several_threads_at_once_are_all_kept_and_survive_a_restart()
    {
        var pool = DataLoader.REQUESTS_POOL;

        Parallel.For(0, 16, i => pool.AddRequest(new APIRequest("/admin/r" + i, null, false)));
        // Gives the pool frames in which to store its contents, because Restart does not save.
        _host.Kit.Host.RunFrames(2);
        _host.Restart();

        // Threads add in no fixed order, so both sides are sorted.
        Assert.Equal(Enumerable.Range(0, 16).Select(i => "/admin/r" + i).Order(), DataLoader.REQUESTS_POOL.Requests.Select(r => r.Route).Order());
    }
}
