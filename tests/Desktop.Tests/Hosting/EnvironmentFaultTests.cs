/*
 * Starts the executable with unusable data folders, missing displays and bad output paths, and
 * checks exit code and stderr. A broken data folder is only reported and the game still runs to
 * its end with code 0. Without a display the code is 3, and a bad path or level gives 2 before
 * anything has run. AssertPlain is shared by all three tests and keeps traces and exception names
 * out of the output.
 */
using Cellblock.Desktop.Tests.Support;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Hosting;

/// <summary>The executable run as a child process against faulty surroundings: one plain line and an exit code, never a trace.</summary>
public sealed class EnvironmentFaultTests
{
    /// <summary>
    /// The names select the setup in the switch below. "disk-full" has no case of its own and lands
    /// in the default branch, as would a new name added here without one.
    /// </summary>
    public static TheoryData<string> UnusableDataFolders => new()
    {
        "file-as-folder",
        "logs-is-a-file",
        "log-is-a-folder",
        "under-proc",
        "disk-full",
    };

    [Theory]
    [MemberData(nameof(UnusableDataFolders))]
    public void An_unusable_data_folder_is_named_and_the_game_plays_on(string fault)
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        string expected;
        switch (fault)
        {
            // A file already stands at the folder's path, so the folder itself is the fault.
            case "file-as-folder":
                File.WriteAllText(data, "not a folder");
                expected = $"Data folder {data} cannot be used";
                break;
            // Here the data folder is fine and only its logs entry is wrong, so the message must
            // speak of the log file.
            case "logs-is-a-file":
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "logs"), "not a folder");
                expected = "Log file in";
                break;
            case "log-is-a-folder":
                // Creates a folder at the very path of the log file, so that it can't be opened
                // for writing.
                Directory.CreateDirectory(Path.Combine(data, "logs", "cellblock.log"));
                expected = "Log file in";
                break;
            case "under-proc":
                // Folders can't be created under /proc even by root, whereas a fault made with
                // file permissions would vanish when the tests run as root. The random name avoids
                // an existing entry.
                data = "/proc/cellblock-" + Guid.NewGuid().ToString("N");
                expected = $"Data folder {data} cannot be used";
                break;
            default:
                // Every log write fails with "no space left on device"; the run must still end cleanly.
                Directory.CreateDirectory(Path.Combine(data, "logs"));
                File.CreateSymbolicLink(Path.Combine(data, "logs", "cellblock.log"), "/dev/full");
                expected = "cellblock.log cannot be written (No space left on device";
                break;
        }

        // The report is written beside the data folder, not in it, so its existence shows that the
        // run got to its end despite the fault.
        var (code, _, stderr) = DesktopProcess.Run(["--headless", "--frames", "30", "--data-dir", data, "--report", temp.File("r.json")]);

        Assert.True(code == 0, stderr);
        AssertPlain(stderr);
        Assert.Contains(expected, stderr);
        Assert.True(File.Exists(temp.File("r.json")), stderr);
    }

    /// <summary>
    /// WAYLAND_DISPLAY is unset in both cases, so that the machine's own session can't supply a
    /// window. The second case names a display that is not expected to exist.
    /// </summary>
    [Theory]
    [InlineData(null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":4711", "DISPLAY=:4711 cannot be opened")]
    public void Window_mode_without_a_display_says_to_run_headless_or_under_xvfb(string? display, string reason)
    {
        using var temp = new TempFolder();

        var (code, _, stderr) = DesktopProcess.Run(
            ["--frames", "5", "--data-dir", temp.File("data")],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(3, code);
        AssertPlain(stderr);
        Assert.Contains(reason, stderr);
        Assert.Contains("--headless", stderr);
        Assert.Contains("xvfb-run", stderr);
    }

    /// <summary>
    /// Attribute arguments must be constants, so {folder} and {file} stand for paths known only
    /// once the temporary folder exists. "{file}/r.json" asks for a file beneath a plain file,
    /// which can't be created.
    /// </summary>
    [Theory]
    [InlineData("--report", "{folder}", "it is a folder")]
    [InlineData("--report", "{file}/r.json", "cannot be written")]
    [InlineData("--report", "/proc/cellblock-report.json", "cannot be written")]
    [InlineData("--screenshot", "10:{file}/shot.png", "cannot be written")]
    [InlineData("--level", "6", "--level must be between 0 and 5")]
    public void Output_paths_and_the_level_are_checked_before_the_run(string option, string value, string reason)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("file"), "a file, not a folder");
        value = value.Replace("{folder}", temp.Path).Replace("{file}", temp.File("file"));

        // The screenshot check runs in window mode; with no display it must come first all the same.
        string[] mode = option == "--screenshot" ? [] : ["--headless"];
        var (code, _, stderr) = DesktopProcess.Run([.. mode, "--frames", "30", "--data-dir", temp.File("data"), option, value]);

        Assert.Equal(2, code);
        AssertPlain(stderr);
        Assert.Contains(reason, stderr);
        // The data folder was named but never created, which shows that the check came before the
        // run's own setup.
        Assert.False(Directory.Exists(temp.File("data")), "nothing ran");
    }

    private static void AssertPlain(string stderr)
    {
        Assert.DoesNotContain("   at ", stderr);
        Assert.DoesNotContain("Exception", stderr);
    }
}
