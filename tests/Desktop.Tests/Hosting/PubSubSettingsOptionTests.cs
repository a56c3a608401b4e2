/*
 * Covers the option that names a transport settings file, first in the parser and then in runs of
 * the game as a process. Bad records must end the run with the usage code and a single readable
 * line. A good record must run to the end without its password showing up in the console output or
 * in the log files under the data folder.
 */
using Cellblock.Desktop.Tests.Support;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Hosting;

public sealed class PubSubSettingsOptionTests
{
    [Fact]
    public void Option_is_parsed_and_given_once()
    {
        Assert.Equal("local.json", CommandLine.Parse(["--pubsub-settings", "local.json"]).PubSubSettingsPath);
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--pubsub-settings"]));
    }

    /// <summary>
    /// The third case differs from the real property name only in the case of one letter, so names
    /// must match exactly.
    /// </summary>
    [Theory]
    [InlineData("missing", "cannot be read")]
    [InlineData("{ \"TokenEndpoint\": 3 }", "not a transport settings record")]
    [InlineData("{ \"Tokenendpoint\": \"http://127.0.0.1:1/token\" }", "not a transport settings record")]
    [InlineData("{ \"PubSubBaseUrl\": \"pubsub\" }", "PubSubBaseUrl must be an absolute http(s) address")]
    public void A_bad_record_ends_the_run_with_one_line_and_the_usage_code(string content, string expected)
    {
        using var temp = new TempFolder();
        var file = temp.File("pubsub.json");
        // For this case the file is never created, so the path given to the process points at
        // nothing.
        if (content != "missing")
        {
            File.WriteAllText(file, content);
        }

        var (code, _, stderr) = DesktopProcess.Run(["--headless", "--frames", "1", "--data-dir", temp.File("data"), "--pubsub-settings", file]);

        Assert.Equal(Program.UsageExitCode, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line, StringComparison.Ordinal);
        // Stack trace lines start with this text, so an unhandled exception would fail here.
        Assert.DoesNotContain("   at ", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_good_record_runs_and_its_key_password_stays_out_of_the_log()
    {
        using var temp = new TempFolder();
        var file = temp.File("pubsub.json");
        // The comment and the trailing comma are not strict JSON, so a run that exits with 0 shows
        // that the reader accepts both.
        File.WriteAllText(file, """
            {
              // a local endpoint that nothing listens on
              "TokenEndpoint": "http://127.0.0.1:9/token",
              "PubSubBaseUrl": "http://127.0.0.1:9",
              "KeyFile": "/nonexistent/key.p12",
              "KeyPassword": "do-not-print-me",
            }
            """);

        var (code, stdout, stderr) = DesktopProcess.Run(["--headless", "--frames", "30", "--data-dir", temp.File("data"), "--pubsub-settings", file]);

        Assert.Equal(0, code);
        Assert.DoesNotContain("do-not-print-me", stdout + stderr, StringComparison.Ordinal);
        var log = Directory.GetFiles(temp.File("data"), "*.log", SearchOption.AllDirectories).Select(File.ReadAllText);
        Assert.DoesNotContain(log, l => l.Contains("do-not-print-me", StringComparison.Ordinal));
    }
}
