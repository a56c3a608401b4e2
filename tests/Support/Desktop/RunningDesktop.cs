using System.Diagnostics;

namespace Cellblock.Testing;

/// <summary>A started desktop process whose output is drained in the background, to be waited for or killed.</summary>
public sealed class RunningDesktop : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    internal RunningDesktop(Process process)
    {
        _process = process;
        _stdout = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    public bool HasExited => _process.HasExited;

    /// <summary>SIGKILL, as a crash or the system's task killer would end it: no quit handler runs.</summary>
    public void KillHard()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }

        _process.WaitForExit();
    }

    /// <summary>
    /// A polite stop: the game finishes the frame and quits normally, as on Ctrl+C. Sent as SIGTERM, which takes the
    /// same path as Ctrl+C's SIGINT; SIGINT itself is ignored by processes a shell starts in the background, so a test
    /// run started that way would never stop the game.
    /// </summary>
    public void Interrupt()
    {
        using var signal = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        signal.WaitForExit();
    }

    /// <summary>Waits for a normal end; a process still running after the time-out is killed and reported.</summary>
    public async Task<(int ExitCode, string StdOut, string StdErr)> WaitAsync(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop executable did not finish within {timeout.TotalSeconds:0} s.");
        }

        return (_process.ExitCode, await _stdout, await _stderr);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
    }
}
