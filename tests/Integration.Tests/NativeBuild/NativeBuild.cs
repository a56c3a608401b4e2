using System.Diagnostics;
using Cellblock.Testing;

namespace Cellblock.Integration.Tests.NativeBuild;

/// <summary>
/// The game published as README says (compiled ahead of time to one native binary), once per test run, into a folder
/// of its own that goes with the fixture.
/// </summary>
public sealed class NativeBuild : IDisposable
{
    public NativeBuild()
    {
        var project = Path.Combine(RepositoryRoot(), "src", "Desktop", "Cellblock.Desktop.csproj");
        var info = new ProcessStartInfo(DesktopProcess.Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["publish", project, "-c", "Release", "-r", "linux-x64", "-o", Folder, "-nologo"])
        {
            info.ArgumentList.Add(a);
        }

        // The test host's own MSBuild settings must not reach the nested build.
        foreach (var name in info.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            info.Environment.Remove(name);
        }

        using var publish = Process.Start(info)!;
        var stdout = publish.StandardOutput.ReadToEndAsync();
        var stderr = publish.StandardError.ReadToEndAsync();
        if (!publish.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            publish.Kill(entireProcessTree: true);
            throw new TimeoutException("The native publish did not finish within 10 minutes.");
        }

        if (publish.ExitCode != 0 || !File.Exists(Executable))
        {
            throw new InvalidOperationException($"The native publish failed ({publish.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
        }
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "cellblock-native-" + Guid.NewGuid().ToString("N"));

    public string Executable => Path.Combine(Folder, "Cellblock.Desktop");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A run may still hold a file for a moment; the temp folder is cleaned by the system.
        }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Cellblock.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"No Cellblock.sln above {AppContext.BaseDirectory}.");
    }
}
