using System.Diagnostics;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Support;

/// <summary>
/// A fact that runs the executable with no network at all (a private network namespace of its own, by
/// "unshare -rn"); skipped, saying why, where the system does not allow that.
/// </summary>
public sealed class NoNetworkFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> Available = new(() =>
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("unshare", ["-rn", "true"]) { RedirectStandardError = true, UseShellExecute = false });
            return probe is not null && probe.WaitForExit(5000) && probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    public NoNetworkFactAttribute()
    {
        if (!Available.Value)
        {
            Skip = "unshare -rn is not available here (no user namespaces): a run without any network cannot be made.";
        }
    }

    /// <summary>Runs the executable inside its own empty network namespace.</summary>
    public static (int ExitCode, string StdOut, string StdErr) Run(IEnumerable<string> args) => DesktopProcess.RunUnder(["unshare", "-rn"], args);
}
