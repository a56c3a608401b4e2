/*
 * Builds a known back-office state, with an application, a login and two pooled requests, and
 * compares the page that BackofficeView.Describe returns line by line. The page is read before and
 * after the login because the session line must change from closed to open.
 */
using Cellblock.Kit.Shell.Backoffice;
using Cellblock.Kit.Tests.Shell.Backoffice.Support;

namespace Cellblock.Kit.Tests.Shell.Backoffice;

/// <summary>The debug console's back-office page.</summary>
public sealed class BackofficeViewTests : IDisposable
{
    private readonly BackofficeHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_page_shows_environment_server_sessions_and_pooled_routes_but_no_secrets()
    {
        _host.SelectApplication("cellblock", "korvel");
        DataLoader.REQUESTS_POOL.AddRequest(new APIRequest("/public/x", null, false));
        Assert.Contains("Session PRODUCTION: closed", BackofficeView.Describe());

        _host.Login("tok-hidden", scope: "korvel.cellblock");
        // The password goes into the request's fields, so listing the pool would expose it if
        // fields were printed.
        DataLoader.REQUESTS_POOL.AddRequest(new APIRequest("/admin/y", new() { ["password"] = "pw-hidden" }, false));
        var page = BackofficeView.Describe();

        Assert.Equal(
        [
            "Environment: LOCAL (cache keys: PRODUCTION)",
            "Server: " + _host.Server.Url,
            "Application: cellblock (organisation 'korvel', version 2.3.4, build 7)",
            "Start-up: done",
            "Session PRODUCTION: open",
            "Session LOCAL: closed",
            "Pooled requests: 2",
            "  /public/x (dropped at the next flush)",
            "  /admin/y (admin)",
        ], page);
        // Token and password both contain "hidden", so one search covers both, even if the
        // expected lines above are edited later.
        Assert.DoesNotContain(page, l => l.Contains("hidden", StringComparison.Ordinal));
    }
}
