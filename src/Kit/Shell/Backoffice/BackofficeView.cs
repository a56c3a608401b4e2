/*
 * Builds a new list of text lines on each Describe call from the settings, sessions and pool as
 * they are then. Server and Application put a text in place of a missing address or selection, so
 * the other lines still appear.
 */
using static Cellblock.Kit.Shell.WorkspaceSettings;

namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>
/// Read-only view for the debug console's back-office page: environment, server address, selected application,
/// sessions and pooled requests. Shows routes only, never parameters or tokens. Main thread.
/// </summary>
public static class BackofficeView
{
    public static IReadOnlyList<string> Describe()
    {
        var settings = WorkspaceSettings.Instance;
        var lines = new List<string>
        {
            $"Environment: {settings.Environment} (cache keys: {GetEnvironment()})",
            "Server: " + Server(settings),
            "Application: " + Application(),
            "Start-up: " + (SDK.IsInitialized ? "done" : "not done"),
        };
        foreach (var session in MemberController.SESSIONS.Values)
        {
            lines.Add($"Session {session.Environment}: {(session.IsOpen ? "open" : "closed")}");
        }

        // The first read of REQUESTS_POOL creates the pool, so this page can be what loads it.
        var pooled = DataLoader.REQUESTS_POOL.Requests;
        lines.Add($"Pooled requests: {pooled.Count}");
        lines.AddRange(pooled.Select(r => "  " + r.Route + (r.UseAdmin ? " (admin)" : " (dropped at the next flush)")));
        return lines;
    }

    private static string Server(WorkspaceSettings settings)
    {
        try
        {
            return settings.GetUrl();
        }
        catch (InvalidOperationException e)
        {
            return "none (" + e.Message + ")";
        }
    }

    /// <summary>
    /// ApplicationController is the one in this namespace, not its namesake in Shell. A selected
    /// slug without a readable record still prints, with version 0.1.0 and build 0.
    /// </summary>
    private static string Application() => ApplicationController.GetSelectedApplication() is { } app
        ? $"{app.Slug} (organisation '{app.OrgSlug}', version {app.VersionNumber}, build {app.BuildNumber})"
        : "none selected";
}
