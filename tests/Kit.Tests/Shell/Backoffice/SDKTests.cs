/*
 * Checks that SDK start-up happens once and what it does with the pool of queued requests. Each
 * test fills the pool, calls Init or InitServices, and judges by the requests received and those
 * still queued. The first Init call decides: only a first call with account creation flushes, and
 * later calls reuse its outcome. Sessions are opened directly, since a login would itself trigger
 * the start-up.
 */
using Cellblock.Engine.Logging;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Shell.Backoffice;
using Cellblock.Kit.Tests.Shell.Backoffice.Support;
using static Cellblock.Kit.Shell.WorkspaceSettings;

namespace Cellblock.Kit.Tests.Shell.Backoffice;

/// <summary>The client's start-up: once per process, the pool flushed when accounts are created, a failure started over.</summary>
public sealed class SDKTests : IDisposable
{
    private readonly BackofficeHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_start_up_with_account_creation_flushes_the_pool_once_and_is_kept_for_later_calls()
    {
        // Opened by hand: a login is itself a request, and would run the start-up first.
        MemberController.SESSIONS[ENVIRONMENT.PRODUCTION].Open("tok");
        DataLoader.REQUESTS_POOL.AddRequest(new APIRequest("/admin/queued", null, false));

        var first = SDK.Init(true);
        Assert.Same(first, SDK.Init(true));
        // Already resolved with no frame stepped since the first call.
        Assert.Equal(PromiseState.Resolved, SDK.Init(false).CurState);
        Assert.Same(LoginResponse.ValidResponse, _host.Value(first));
        Assert.Same(LoginResponse.ValidResponse, _host.Value(SDK.Init(true, isSDKInit: true)));

        _host.Value(RequestHandler.Post("/needs/sdk", null, true));
        // The exact list shows that the queued request went out once, and before the request that
        // needs the start-up.
        Assert.Equal(["/api/admin/queued", "/api/needs/sdk"], _host.Server.Received.Select(r => r.Path));
    }

    [Fact]
    public void A_failed_flush_is_logged_and_counts_as_done()
    {
        MemberController.SESSIONS[ENVIRONMENT.PRODUCTION].Open("tok");
        // Code 700 is one that stops a flush and leaves the request queued, so the flush fails
        // while the start-up still succeeds.
        _host.Server.Answer("/api/admin/queued", """{"status":0,"errors":[{"code":700,"message":"forbidden"}]}""");
        DataLoader.REQUESTS_POOL.AddRequest(new APIRequest("/admin/queued", null, false));
        using var log = Log.Capture();

        Assert.True(_host.Value(SDK.Init(true)).IsSuccess);

        Assert.Equal(["[shell]: Failed to flush the requests queue", "[shell]: forbidden"], log.Lines);
        Assert.Single(DataLoader.REQUESTS_POOL.Requests);
    }

    [Fact]
    public void A_first_start_up_without_account_creation_answers_later_calls_without_flushing()
    {
        DataLoader.REQUESTS_POOL.AddRequest(new APIRequest("/public/ordinary", null, false));

        _host.Value(SDK.Init(false));
        _host.Value(SDK.Init(true));

        // The request is still queued, which shows that the second call did not start a flush.
        Assert.Single(DataLoader.REQUESTS_POOL.Requests);
    }

    [Fact]
    public void Services_start_up_runs_the_start_up_with_account_creation_and_resolves_true()
    {
        MemberController.SESSIONS[ENVIRONMENT.PRODUCTION].Open("tok");
        DataLoader.REQUESTS_POOL.AddRequest(new APIRequest("/admin/queued", null, false));

        Assert.True(_host.Value(SDK.InitServices()));

        Assert.Equal("/api/admin/queued", _host.Server.Received.Single().Path);
        Assert.True(SDK.IsInitialized);
    }
}
