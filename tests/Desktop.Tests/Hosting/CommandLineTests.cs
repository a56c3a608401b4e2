/*
 * Checks how command-line arguments become options and how bad ones are reported. Most tests call
 * CommandLine.Parse directly, which is quick and allows a long table of faults. The last two start
 * the real executable, because exit codes and the choice between stdout and stderr can be seen
 * only from outside the process.
 */
using Cellblock.Desktop.Tests.Support;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Hosting;

public sealed class CommandLineTests
{
    [Fact]
    public void No_arguments_open_the_default_window_and_run_until_closed()
    {
        // Frames stays null when no limit is given, which differs from any number a user may pass,
        // since 0 is refused.
        var options = CommandLine.Parse([]);
        Assert.False(options.Help || options.Autoplay);
        Assert.Null(options.ReportPath);
        Assert.False(options.Headless);
        Assert.Null(options.Frames);
        Assert.Equal((540, 960), (options.Width, options.Height));
        Assert.Empty(options.Screenshots);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Each option appears with a value that is not its default. Two forms are easy to break:
        // --seed takes -42 although it starts with a dash, and --screenshot may be repeated.
        var options = CommandLine.Parse([
            "--headless", "--realtime", "--frames", "600", "--seed", "-42", "--autoplay", "--level", "3", "--data-dir", "/tmp/d",
            "--content", "c", "--screenshot", "60:a.png", "--screenshot", "90:/x/b:c.png", "--report", "r.json",
            "--width", "720", "--height", "1280", "--blur-at", "240", "--collector", "http://127.0.0.1:8787",
        ]);

        Assert.True(options.Headless);
        Assert.True(options.Realtime);
        Assert.True(options.Autoplay);
        Assert.Equal(600, options.Frames);
        Assert.Equal(-42, options.Seed);
        Assert.Equal(3, options.Level);
        Assert.Equal("/tmp/d", options.DataDir);
        Assert.Equal("c", options.ContentDir);
        Assert.Equal("r.json", options.ReportPath);
        Assert.Equal((720, 1280), (options.Width, options.Height));
        Assert.Equal(240, options.BlurAt);
        Assert.Equal(new Uri("http://127.0.0.1:8787"), options.CollectorUrl);
        // Only the first colon separates frame from file, so "90:/x/b:c.png" gives frame 90 and
        // the file "/x/b:c.png". Requests keep the order in which they were given.
        Assert.Equal([new ScreenshotRequest(60, "a.png"), new ScreenshotRequest(90, "/x/b:c.png")], options.Screenshots);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_asked_for(string arg) => Assert.True(CommandLine.Parse([arg]).Help);

    /// <summary>
    /// Each message is a fragment that the full text must contain. An option name is not taken as a
    /// value, so "--frames --headless" counts as a missing value. 99999999999 does not fit an int
    /// and gets the same message as a word, while 0 is a number and gets the range message. A
    /// collector needs an http or https scheme: a bare host with a port fails, and so does a file
    /// URL.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "unknown option --fullscreen")]
    [InlineData(new[] { "level" }, "unexpected argument 'level'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "ten" }, "--frames expects a whole number, not 'ten'")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be at least 1")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames expects a whole number")]
    [InlineData(new[] { "--level", "-1" }, "--level must be at least 0")]
    [InlineData(new[] { "--width", "20" }, "--width must be between 64 and 16384")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed expects a whole number")]
    [InlineData(new[] { "--screenshot", "60" }, "--screenshot expects FRAME:FILE")]
    [InlineData(new[] { "--screenshot", "60:" }, "--screenshot expects FRAME:FILE")]
    [InlineData(new[] { "--screenshot", ":a.png" }, "--screenshot expects FRAME:FILE")]
    [InlineData(new[] { "--screenshot", "x:a.png" }, "--screenshot expects a whole number")]
    [InlineData(new[] { "--report", " " }, "--report needs a non-empty value")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, "--seed is given more than once")]
    [InlineData(new[] { "--blur-at", "0" }, "--blur-at must be at least 1")]
    [InlineData(new[] { "--blur-at", "soon" }, "--blur-at expects a whole number, not 'soon'")]
    [InlineData(new[] { "--collector", "127.0.0.1:8787" }, "--collector expects an http:// or https:// URL")]
    [InlineData(new[] { "--collector", "file:///etc/passwd" }, "--collector expects an http:// or https:// URL")]
    public void Bad_arguments_are_named(string[] args, string message)
    {
        // Assert.Throws accepts exactly this type, so a FormatException or OverflowException that
        // slipped out of the parser would fail the test.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_executable_answers_a_bad_option_with_exit_code_2_and_the_usage_line()
    {
        // One value is no number and the other is a number out of range; both must end with code 2
        // and not start a run.
        var (code, _, stderr) = DesktopProcess.Run(["--headless", "--frames", "many"]);
        var (blurCode, _, blurError) = DesktopProcess.Run(["--headless", "--blur-at", "-5"]);

        Assert.Equal(2, code);
        Assert.Contains("--frames expects a whole number, not 'many'", stderr);
        Assert.Equal(2, blurCode);
        Assert.Contains("--blur-at must be at least 1, not -5", blurError);
        // The usage line goes to stderr along with the error.
        Assert.Contains(CommandLine.Usage, stderr);
    }

    [Fact]
    public void The_executable_prints_help_and_exits_cleanly()
    {
        var (code, stdout, _) = DesktopProcess.Run(["--help"]);

        // Help that was asked for is no error: it goes to stdout and the code is 0.
        Assert.Equal(0, code);
        Assert.Contains("--screenshot FRAME:FILE", stdout);
    }
}
