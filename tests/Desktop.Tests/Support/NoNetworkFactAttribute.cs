using System.Diagnostics;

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

    /// <summary>Runs the executable headless inside its own empty network namespace.</summary>
    public static (int ExitCode, string StdOut, string StdErr) Run(IEnumerable<string> args, int timeoutSeconds = 120)
    {
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-rn");
        info.ArgumentList.Add(dotnet);
        info.ArgumentList.Add(DesktopProcess.Assembly);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop executable did not finish within {timeoutSeconds} s.");
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
