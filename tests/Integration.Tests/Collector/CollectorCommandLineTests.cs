/*
 * Checks the collector's command line at two levels. CollectorProgram.Parse is called directly for
 * refused options and for the mapping of fault options, while the built assembly runs as a child
 * process for the settings file, exit code and error text. Start launches those processes with
 * their output redirected.
 */
using System.Diagnostics;
using Cellblock.Collector;
using Cellblock.Integration.Tests.Support;

namespace Cellblock.Integration.Tests.Collector;

public sealed class CollectorCommandLineTests
{
    /// <summary>
    /// The cases are a port that is not a number, one above 65535, a status that is not accepted,
    /// an option without its value and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--port", "http")]
    [InlineData("--port", "70000")]
    [InlineData("--fail-status", "404")]
    [InlineData("--delay-ms")]
    [InlineData("--bogus")]
    public void Bad_options_are_refused_with_a_reason(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => CollectorProgram.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Fault_options_become_the_starting_plan()
    {
        var (options, settings) = CollectorProgram.Parse(["--port", "0", "--fail-next", "4", "--fail-status", "429", "--down-seconds", "30", "--settings-out", "s.json"]);

        Assert.Equal(0, options.Port);
        Assert.Equal(new FaultPlan { FailNext = 4, FailStatus = 429, DownSeconds = 30 }, options.InitialFaults);
        // A relative settings path comes back absolute, resolved against the current directory.
        Assert.Equal(Path.GetFullPath("s.json"), settings);
    }

    [Fact]
    public async Task The_tool_writes_a_settings_file_that_names_its_endpoints_and_key_and_a_bad_option_exits_2_in_one_line()
    {
        using var folder = new TempFolder();
        var dll = typeof(CollectorServer).Assembly.Location;
        var settings = Path.Combine(folder.Path, "s.json");

        using (var run = Start(dll, "--port", "0", "--data-dir", folder.Path, "--settings-out", settings))
        {
            // The file's appearance is the sign that the tool is up. If 20 s pass without it, the
            // loop just ends and the read below throws.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!File.Exists(settings) && DateTime.UtcNow < deadline) await Task.Delay(50);
            run.Kill();
        }

        var text = await File.ReadAllTextAsync(settings);
        Assert.Contains("\"TokenEndpoint\": \"http://127.0.0.1:", text);
        Assert.Contains(Path.Combine(folder.Path, ServiceAccount.KeyFileName), text);

        using var bad = Start(dll, "--port", "x");
        // Standard error is drained before the wait, since a child blocked on a full pipe would
        // not exit.
        var stderr = await bad.StandardError.ReadToEndAsync();
        await bad.WaitForExitAsync();
        Assert.Equal(2, bad.ExitCode);
        Assert.StartsWith("Cellblock.Collector: --port takes a whole number", stderr);
        // Stack trace lines in .NET start this way, so their absence shows that the error was
        // reported as a message.
        Assert.DoesNotContain("   at ", stderr);
    }

    private static Process Start(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }
}
