using System.Diagnostics;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Support;

/// <summary>
/// The desktop executable in a window on a private Xvfb display that the test can reach while it runs: xdotool clicks
/// go to the same display. The game ends by itself (--frames); <see cref="WaitForExit"/> collects its output.
/// </summary>
public sealed class XvfbSession : IDisposable
{
    private readonly Process _process;
    private readonly string _environmentFile;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    public XvfbSession(IEnumerable<string> args, string folder)
    {
        _environmentFile = Path.Combine(folder, "display-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo(DesktopProcess.XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-a");
        info.ArgumentList.Add("bash");
        info.ArgumentList.Add("-c");

        // Inside Xvfb: note where the display is, then run the game in the foreground.
        info.ArgumentList.Add("echo \"$DISPLAY $XAUTHORITY\" > \"$0\"; exec \"$@\"");
        info.ArgumentList.Add(_environmentFile);
        info.ArgumentList.Add(DesktopProcess.Dotnet);
        info.ArgumentList.Add(DesktopProcess.Assembly);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        _process = Process.Start(info)!;
        _stdout = _process.StandardOutput.ReadToEndAsync();
        _stderr = _process.StandardError.ReadToEndAsync();
    }

    /// <summary>
    /// A press and a release of the left button at window pixel (x, y), top-left origin, through the X server, held
    /// for a tenth of a second as a person's click is (the window reads the button once a frame).
    /// </summary>
    public void Click(int x, int y)
    {
        var (display, authority) = Display();
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        Xdotool(display, authority, "search", "--sync", "--onlyvisible", "--name", "Cellblock",
            "mousemove", "--window", "%1", x.ToString(invariant), y.ToString(invariant), "sleep", "0.2", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
    }

    public (int ExitCode, string StdOut, string StdErr) WaitForExit(int timeoutSeconds = 120)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop executable did not finish within {timeoutSeconds} s.");
        }

        return (_process.ExitCode, _stdout.Result, _stderr.Result);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
    }

    private (string Display, string Authority) Display()
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (File.Exists(_environmentFile) && File.ReadAllText(_environmentFile).Trim().Split(' ') is [var d, var a] && d.Length > 0)
            {
                return (d, a);
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException("Xvfb did not start within 30 s.");
    }

    private static void Xdotool(string display, string authority, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = display;
        info.Environment["XAUTHORITY"] = authority;
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)) || process.ExitCode != 0)
        {
            throw new InvalidOperationException("xdotool failed: " + process.StandardError.ReadToEnd());
        }
    }
}
