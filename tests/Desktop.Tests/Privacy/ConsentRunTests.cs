/*
 * Checks the consent option in the parser, then starts the game as a process and looks at what the
 * run left behind. Console text shows which pages appeared, the JSON report shows whether play got
 * going, and the stored preferences show what was recorded. Recorded reads those preferences back,
 * so it is called after the process has ended and each run gets its own data folder.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Cellblock.Desktop.Tests.Support;
using Cellblock.Engine.Storage;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Privacy;

/// <summary>Runs of the real executable on a fresh data folder: the bot and --consent answer the pop-up, and no network holds nothing up.</summary>
public sealed class ConsentRunTests
{
    /// <summary>
    /// Without the option the answer stays null, which is distinct from a denial.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--consent", "accept" }, "Accept")]
    [InlineData(new[] { "--consent", "deny" }, "Deny")]
    [InlineData(new string[0], null)]
    public void The_consent_option_is_read(string[] args, string? answer) => Assert.Equal(answer, CommandLine.Parse(args).Consent?.ToString());

    [Fact]
    public void A_bad_consent_answer_is_named()
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--consent", "maybe"]));
        Assert.Equal("--consent expects accept or deny, not 'maybe'.", e.Message);
    }

    [Fact]
    public void The_bot_clicks_through_a_first_run_pop_up_and_plays()
    {
        using var temp = new TempFolder();
        var report = temp.File("r.json");

        // No --consent is passed, so the bot itself has to answer the pop-up before it can reach
        // any cells.
        var (code, stdout, stderr) = DesktopProcess.Run(["--headless", "--autoplay", "--seed", "3", "--frames", "2400", "--data-dir", temp.File("data"), "--report", report]);

        Assert.True(code == 0, stderr);
        // Both streams are joined, so the check does not depend on which one carries the log line.
        Assert.Contains("Consent pop-up shows FIRST_OPEN", stdout + stderr, StringComparison.Ordinal);
        Assert.Contains("Consent pop-up closed; the game goes on.", stdout + stderr, StringComparison.Ordinal);
        var level = JsonNode.Parse(File.ReadAllText(report))!["levels"]![0]!;
        Assert.True((int)level["cellsReached"]! > 5, level.ToJsonString());
        Assert.Equal("ADS:1 ANALYTICS:1", Recorded(temp.File("data"), "ADS", "ANALYTICS"));
    }

    [Fact]
    public void A_scripted_denial_records_ads_and_analytics_denied()
    {
        using var temp = new TempFolder();

        var (code, stdout, stderr) = DesktopProcess.Run(["--headless", "--consent", "deny", "--frames", "60", "--data-dir", temp.File("data")]);

        Assert.True(code == 0, stderr);
        // A denial leads through this further page, and the script must answer it too before
        // anything is recorded.
        Assert.Contains("Consent pop-up page SURE_SURE: answered by --consent deny.", stdout + stderr, StringComparison.Ordinal);
        Assert.Equal("ADS:2 ANALYTICS:2", Recorded(temp.File("data"), "ADS", "ANALYTICS"));
    }

    [NoNetworkFact]
    public void Without_any_network_the_game_reaches_the_title_at_once_and_plays()
    {
        using var temp = new TempFolder();
        var report = temp.File("r.json");
        // Started before the process, so the limit of 60 s covers launch, play and exit, while
        // startupMs below is the game's own figure for its start.
        var watch = Stopwatch.StartNew();

        var (code, stdout, stderr) = NoNetworkFactAttribute.Run(
            ["--headless", "--autoplay", "--consent", "accept", "--seed", "3", "--frames", "1800", "--data-dir", temp.File("data"), "--report", report]);

        Assert.True(code == 0, stderr);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"the run took {watch.Elapsed}");
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.True((double)json["startupMs"]! < 10_000, json["startupMs"]!.ToJsonString());
        var level = json["levels"]![0]!;
        Assert.True((int)level["cellsReached"]! > 5, level.ToJsonString());
        // The failed address lookup proves that the game did try the network and carried on
        // without it.
        Assert.Contains("LocationManager - Failed to fetch device public ip", stdout + stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads the consent list from the JSON kept under one preference key and renders the chosen
    /// services as id:type pairs. They come in stored order, not in the order of targets, and a
    /// service with no entry is left out, so the caller's comparison then fails.
    /// </summary>
    private static string Recorded(string dataDir, params string[] targets)
    {
        using var prefs = StoredPreferences.Open(dataDir);
        var consents = JsonNode.Parse(prefs.GetString("consent_key_cache"))!["value"]!["_consents"]!.AsArray();
        return string.Join(" ", consents.Where(c => targets.Contains((string)c!["_serviceId"]!)).Select(c => $"{c!["_serviceId"]}:{c["_consentType"]}"));
    }
}
