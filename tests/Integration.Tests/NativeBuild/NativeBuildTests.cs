/*
 * Starts the natively published game as a child process and checks it from outside, by exit code,
 * error text, log, report file or what a collector received. The play and fault tests run the
 * ordinary build with matching arguments and take its results as the expected ones. The publish
 * happens once, in the class fixture, and its folder is shared, so tests write only to temporary
 * folders of their own. The private helpers at the end make arguments and error output comparable
 * between the two builds.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Cellblock.Integration.Tests.EndToEnd;
using Cellblock.Integration.Tests.Support;
using Cellblock.Testing;
using Xunit.Abstractions;

namespace Cellblock.Integration.Tests.NativeBuild;

/// <summary>
/// The published native binary beside the build the tests run (compiled as it runs): the same play, the same faults
/// with the same line and exit code, and the parts that reach outside the managed code (native libraries, the stored
/// preferences, HTTP, the window) working.
/// </summary>
public sealed partial class NativeBuildTests(NativeBuild build, ITestOutputHelper output) : IClassFixture<NativeBuild>
{
    [Theory]
    [InlineData(2, 0, 3000)]
    [InlineData(5, 2, 2400)]
    [InlineData(11, 4, 3600)]
    public void A_headless_autoplay_run_reports_the_same_play_as_the_jit_build(int seed, int level, int frames)
    {
        using var temp = new TempFolder();
        // Report and data folder are named after the build, so the second run neither overwrites
        // the first report nor starts from preferences the first one stored.
        string[] Args(string name) =>
        [
            "--headless", "--autoplay", "--seed", Text(seed), "--level", Text(level), "--frames", Text(frames),
            "--report", Path.Combine(temp.Path, name + ".json"), "--data-dir", Path.Combine(temp.Path, name), "--consent", "accept",
        ];

        var jit = DesktopProcess.Run(Args("jit"));
        var native = DesktopProcess.Run(Args("native"), native: build.Executable);

        Assert.True(jit.ExitCode == 0, jit.StdErr);
        Assert.True(native.ExitCode == 0, native.StdErr);
        var expected = JsonNode.Parse(File.ReadAllText(Path.Combine(temp.Path, "jit.json")))!;
        var actual = JsonNode.Parse(File.ReadAllText(Path.Combine(temp.Path, "native.json")))!;
        Assert.Equal(frames, (int)actual["frames"]!);
        // Two empty level lists would compare equal below, so the native run must first prove that
        // it recorded some play.
        Assert.NotEmpty(actual["levels"]!.AsArray());
        // Comparing the serialized text makes property order and number formatting count too, not
        // just the values.
        Assert.Equal(expected["levels"]!.ToJsonString(), actual["levels"]!.ToJsonString());
        // Were the managed assembly still there, the comparison above might only have set two
        // managed builds side by side.
        Assert.False(File.Exists(Path.Combine(build.Folder, "Cellblock.Desktop.dll")), "the published game is still an assembly");
    }

    [Theory]
    [InlineData("bad option", 2)]
    [InlineData("level past the last", 2)]
    [InlineData("missing content folder", 2)]
    [InlineData("broken content", 1)]
    [InlineData("no display", 3)]
    public void A_fault_ends_with_the_same_lines_and_exit_code_as_the_jit_build(string fault, int exitCode)
    {
        using var temp = new TempFolder();
        var content = Path.Combine(temp.Path, "content");
        // The content is copied before it is damaged because the publish folder is shared with the
        // other tests of this class.
        Folders.Copy(Path.Combine(build.Folder, "content"), content);
        // The object is never closed, so the file is not valid JSON. Only the "broken content"
        // case points the game at this folder.
        File.WriteAllText(Path.Combine(content, "scene.json"), """{ "GameController": 5 """);
        // The last arm serves "no display": it is the one case without --headless, so it needs a
        // window and fails for lack of a display.
        string[] options = fault switch
        {
            "bad option" => ["--headless", "--frobnicate"],
            "level past the last" => ["--headless", "--level", "99"],
            "missing content folder" => ["--headless", "--content", Path.Combine(temp.Path, "none")],
            "broken content" => ["--headless", "--frames", "5", "--content", content],
            _ => ["--frames", "5"],
        };
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        var jit = DesktopProcess.Run([.. options, "--data-dir", Path.Combine(temp.Path, "data")], environment: noDisplay);
        var native = DesktopProcess.Run([.. options, "--data-dir", Path.Combine(temp.Path, "data")], environment: noDisplay, native: build.Executable);

        Assert.Equal(exitCode, jit.ExitCode);
        Assert.Equal(exitCode, native.ExitCode);
        // Stack trace lines in .NET start with this text. Only the native output is searched, but
        // the equality below carries the result over to the other build.
        Assert.DoesNotContain("   at ", native.StdErr, StringComparison.Ordinal);
        // Each build may name its own folder in a message, so both become "<app>". The trailing
        // separator is trimmed first: a base directory ending in "/" would otherwise give
        // "<app>content" against "<app>/content".
        Assert.Equal(Plain(jit.StdErr, AppContext.BaseDirectory), Plain(native.StdErr, build.Folder));
    }

    [Fact]
    public void An_unusable_data_folder_is_named_in_one_line_and_the_stored_consent_of_a_usable_one_is_read_back()
    {
        using var temp = new TempFolder();
        var file = Path.Combine(temp.Path, "a-file");
        // A plain file stands where the data folder should be, so no directory can be made or
        // opened at that path.
        File.WriteAllText(file, "");
        var data = Path.Combine(temp.Path, "data");

        var unusable = DesktopProcess.Run(["--headless", "--frames", "60", "--data-dir", file, "--consent", "accept"], native: build.Executable);
        var first = DesktopProcess.Run(["--headless", "--frames", "60", "--data-dir", data, "--consent", "accept"], native: build.Executable);
        // No --consent is passed here, so the missing pop-up in the second log must come from the
        // answer the first run stored.
        var second = DesktopProcess.Run(["--headless", "--frames", "60", "--data-dir", data], native: build.Executable);

        // An unusable data folder is reported but not fatal: the run still has to finish with exit
        // code 0.
        Assert.True(unusable.ExitCode == 0, unusable.StdErr);
        Assert.Single(unusable.StdErr.Split('\n'), l => l.Contains($"Data folder {file} cannot be used", StringComparison.Ordinal));
        Assert.True(first.ExitCode == 0 && second.ExitCode == 0, first.StdErr + second.StdErr);
        var firstLog = GameLog.Runs(GameLog.Read(data))[0];
        var secondLog = GameLog.Runs(GameLog.Read(data))[1];
        Assert.Contains("Consent pop-up shows FIRST_OPEN", firstLog, StringComparison.Ordinal);
        Assert.DoesNotContain("Consent pop-up shows", secondLog, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_real_time_run_gets_its_token_and_publishes_events_and_user_properties_to_the_collector()
    {
        await using var game = await GameAgainstCollector.StartAsync(output);
        // This has to be set before Play, because Start reads Native each time it launches a
        // process.
        game.Native = build.Executable;

        // Play asserts exit code 0 itself and waits at most 600 / 60 + 60 = 70 seconds.
        await game.Play(600);

        // A release build logs no accepted events, so the collector's own store is the witness.
        Assert.NotEmpty(game.Delivered());
        // Delivered reads only the event topic, so user properties are checked on their own topic.
        Assert.NotEmpty(game.Server.Store.All("user_property"));
    }

    [Fact]
    public void The_window_opens_under_xvfb_draws_the_title_and_plays()
    {
        // Without xvfb-run the test fails here instead of passing without having opened a window.
        Assert.NotNull(DesktopProcess.XvfbRun);
        using var temp = new TempFolder();
        var shot = Path.Combine(temp.Path, "title.png");
        var report = Path.Combine(temp.Path, "r.json");

        var (code, _, stderr) = DesktopProcess.Run(
            ["--autoplay", "--seed", "2", "--frames", "600", "--screenshot", "30:" + shot, "--report", report, "--data-dir", Path.Combine(temp.Path, "data"), "--consent", "accept"],
            window: true,
            native: build.Executable);

        Assert.True(code == 0, stderr);
        Assert.True(new FileInfo(shot).Length > 10_000, "the title screenshot is missing or blank");
        var levels = JsonNode.Parse(File.ReadAllText(report))!["levels"]!.AsArray();
        Assert.True((int)levels[0]!["cellsReached"]! > 3, levels.ToJsonString());
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    // The lines without their time stamps and with the build's own folder named alike.
    private static string Plain(string stderr, string appFolder) =>
        TimeStamp().Replace(stderr, "").Replace(Path.TrimEndingDirectorySeparator(appFolder), "<app>", StringComparison.Ordinal);

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", RegexOptions.Multiline)]
    private static partial Regex TimeStamp();
}
