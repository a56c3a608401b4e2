using System.Diagnostics;

namespace Cellblock.Testing;

/// <summary>Runs the built desktop executable (copied next to the tests) and collects its exit code and output.</summary>
public static class DesktopProcess
{
    public static string Assembly => Path.Combine(AppContext.BaseDirectory, "Cellblock.Desktop.dll");

    /// <summary>xvfb-run on PATH, or null.</summary>
    public static string? XvfbRun => FindOnPath("xvfb-run");

    /// <summary>The dotnet host running the tests, else the one on PATH.</summary>
    public static string Dotnet => Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <param name="environment">Variables to set for the child; a null value removes the variable.</param>
    /// <param name="native">A natively compiled game binary to run instead of the built assembly.</param>
    public static (int ExitCode, string StdOut, string StdErr) Run(IEnumerable<string> args, bool window = false, int timeoutSeconds = 120, IReadOnlyDictionary<string, string?>? environment = null, string? native = null) =>
        Wait(Process.Start(StartInfo(args, window, environment, native))!, timeoutSeconds);

    /// <summary>Starts the executable (or <paramref name="native"/>) headless and hands back the running process, for tests that kill it.</summary>
    public static RunningDesktop Start(IEnumerable<string> args, string? native = null) => new(Process.Start(StartInfo(args, window: false, environment: null, native))!);

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, bool window, IReadOnlyDictionary<string, string?>? environment, string? native)
    {
        var info = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // A window needs a display: a private Xvfb server when xvfb-run is there, else the one we are on.
        if (window && XvfbRun is { } xvfb)
        {
            info.FileName = xvfb;
            info.ArgumentList.Add("-a");
            info.ArgumentList.Add(native ?? Dotnet);
        }
        else
        {
            info.FileName = native ?? Dotnet;
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }

        if (native is null)
        {
            info.ArgumentList.Add(Assembly);
        }

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    /// <summary>
    /// Runs the shell <paramref name="script"/> on a private Xvfb display (xvfb-run must be there) with the dotnet host
    /// as $1, the desktop executable as $2 and <paramref name="args"/> after them, so the script can start the game
    /// ("$1" "$2" options…) and drive it.
    /// </summary>
    public static (int ExitCode, string StdOut, string StdErr) RunScriptOnXvfb(string script, IEnumerable<string> args, int timeoutSeconds = 120)
    {
        var info = new ProcessStartInfo
        {
            FileName = XvfbRun ?? throw new InvalidOperationException("xvfb-run is not on PATH."),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["-a", "sh", "-c", script, "sh", Dotnet, Assembly, .. args])
        {
            info.ArgumentList.Add(a);
        }

        return Wait(Process.Start(info)!, timeoutSeconds);
    }

    /// <summary>Runs the executable under <paramref name="launcher"/> (a program and its arguments, e.g. "unshare -rn").</summary>
    public static (int ExitCode, string StdOut, string StdErr) RunUnder(string[] launcher, IEnumerable<string> args, int timeoutSeconds = 120)
    {
        var info = new ProcessStartInfo(launcher[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in launcher.Skip(1).Append(Dotnet).Append(Assembly).Concat(args))
        {
            info.ArgumentList.Add(a);
        }

        return Wait(Process.Start(info)!, timeoutSeconds);
    }

    /// <summary>True when <paramref name="name"/> is an executable on PATH.</summary>
    public static bool IsOnPath(string name) => FindOnPath(name) is not null;

    private static (int ExitCode, string StdOut, string StdErr) Wait(Process started, int timeoutSeconds)
    {
        using var process = started;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop executable did not finish within {timeoutSeconds} s.");
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
