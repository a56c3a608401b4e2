using System.ComponentModel;
using System.Diagnostics;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Privacy;

/// <summary>
/// The platform's browser: xdg-open on Linux, open on macOS, the shell on Windows. The address goes as one argument,
/// never through a shell. On a machine without a browser it logs and does nothing.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    public void Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        try
        {
            var info = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows())
            {
                info.ArgumentList.Add(address.AbsoluteUri);
                info.RedirectStandardError = true;
                info.RedirectStandardOutput = true;
            }

            using var process = Process.Start(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            ShellLog.LogWarning(ShellLog.LogSource.GDPR, "No system browser to open " + address.AbsoluteUri + ": " + e.Message);
        }
    }
}
