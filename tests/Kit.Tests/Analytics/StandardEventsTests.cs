/*
 * Drives the static event helpers for levels, menus, pop-ups, shop and frame rates through a
 * booted kit, and reads what reaches a fake Facebook provider. Start builds host, fake providers
 * and center in that order, and each test then calls the helpers and filters the recorded events
 * with Sent. The helpers keep static state, which a new host resets, while stored counters live in
 * preferences inside a temporary folder. Restart swaps the host but keeps that folder, which is
 * how a test plays a second run of the same installation.
 */
using System.Text.Json.Nodes;
using Cellblock.Engine.Storage;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Tests.Analytics.Support;
using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Analytics;

/// <summary>The standard event sets through a booted kit and fake gameplay providers.</summary>
public sealed class StandardEventsTests : IDisposable
{
    /// <summary>
    /// The names as a provider receives them, with spaces; the tracker's own data uses underscores,
    /// as in "avg_fps".
    /// </summary>
    private static readonly string[] FrameRateKeys = ["avg fps", "frame count", "very slow frame rate", "slow frame rate", "regular frame rate", "fast frame rate"];

    private readonly TempFolder _temp = new();
    private AnalyticsHost _host;
    private FakeProviderSet _providers;
    private AnalyticsCenter _center;

    public StandardEventsTests() => (_host, _providers, _center) = Start();

    /// <summary>
    /// The order matters: the host uses the preferences, and the preferences have their files in
    /// the temporary folder, so the folder goes last.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _host.Preferences.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Looked up on each use, so after Restart it gives the new run's provider with its empty
    /// lists.
    /// </summary>
    private FakeProvider Facebook => _providers["Facebook"];

    private List<(string Key, float Value, Dictionary<string, object?> Parameters)> Sent(params string[] names) =>
        [.. Facebook.Events.Where(e => names.Contains(e.Key))];

    [Fact]
    public void First_start_and_end_of_level_1_count_an_attempt_reach_the_level_and_the_next_start_is_a_retry()
    {
        HyperCasualGameEvents.StartGame("main", 1);
        Assert.Equal(1, _center.lastLevelStarted);
        Assert.Equal("main", _center.lastModeNameStarted);
        var start = Assert.Single(Sent("start game")).Parameters;
        // A level not yet cleared starts as attempt 1 with retry 0, and the skin is "NONE" when
        // the caller gives none.
        Assert.Equal(("NONE", 1, 0), (start["skin name"], start["attempt"], start["retry"]));
        Assert.Equal((1, "main"), (start["level"], start["mode"]));

        HyperCasualGameEvents.EndGameSuccess();
        Assert.Equal(["start game", "end game", "game attempt", "game reached"], Facebook.EventNames.Where(n => n.StartsWith("game", StringComparison.Ordinal) || n.EndsWith(" game", StringComparison.Ordinal)));
        Assert.Equal(1f, Assert.Single(Sent("game attempt")).Value);
        // Events arrive within the call, but the user property goes through the center's timed
        // wait and needs the clock to move.
        _host.Host.Advance(0.1);
        Assert.Contains(("game reached", (object)1), Facebook.Properties);
        var stored = DataCache.GetJSONObject(HyperCasualGameEvents.CACHE_KEY)!;
        // Clearing level 1 stores it as the mode's last cleared stage and sets the attempt counter
        // back from 1 to 0.
        Assert.Equal(1, (int)stored["lastStageCleared"]!["main"]!);
        Assert.Equal(0, (int)stored["numberOfAttempt"]!["main"]!);

        // Level 1 is now cleared, so starting it again counts as a retry, not an attempt, and its
        // end sends "game retry" even though the player fails.
        HyperCasualGameEvents.StartGame("main", 1);
        var again = Sent("start game")[1].Parameters;
        Assert.Equal((0, 1), (again["attempt"], again["retry"]));
        HyperCasualGameEvents.EndGameFailed("spikes", 40);
        Assert.Single(Sent("game retry"));
    }

    [Fact]
    public void Attempts_grow_with_each_start_of_an_uncleared_level()
    {
        HyperCasualGameEvents.StartGame("main", 1);
        HyperCasualGameEvents.EndGameFailed("spikes", 40);
        HyperCasualGameEvents.StartGame("main", 1);
        HyperCasualGameEvents.EndGameFailed("guard", 10);
        HyperCasualGameEvents.StartGame("main", 1);
        HyperCasualGameEvents.EndGameSuccess(12);

        // The attempt number is sent when a level ends. Failures leave the counter running, so
        // three starts give 1, 2 and 3, and only the final success sends "game reached".
        Assert.Equal([1f, 2f, 3f], Sent("game attempt").Select(e => e.Value));
        Assert.Single(Sent("game reached"));
    }

    [Fact]
    public void End_game_reports_score_status_death_item_completion_and_time()
    {
        HyperCasualGameEvents.StartGame("main", 1, "blue", new() { ["score"] = 99, ["extra"] = "x" });
        _host.Host.Advance(2);
        HyperCasualGameEvents.EndGameSuccess();
        HyperCasualGameEvents.StartGame("main", 2);
        HyperCasualGameEvents.EndGameFailed("spikes", 40);

        var starts = Sent("start game");
        Assert.Equal(("blue", "x"), (starts[0].Parameters["skin name"], starts[0].Parameters["extra"]));
        var ends = Sent("end game").Select(e => e.Parameters).ToList();
        // The score of 99 given to StartGame does not carry over: an end without a score reports
        // -1. Success means completion 100 and no death item, while a failure reports the two
        // values passed in.
        Assert.Equal((-1f, "COMPLETE", "NONE", 100), (ends[0]["score"], ends[0]["status"], ends[0]["death item"], ends[0]["completion"]));
        // The range allows for whole frames around the two simulated seconds.
        Assert.InRange((float)ends[0]["time"]!, 1.9f, 2.1f);
        Assert.Equal((-1f, "FAIL", "spikes", 40), (ends[1]["score"], ends[1]["status"], ends[1]["death item"], ends[1]["completion"]));
    }

    [Fact]
    public void Stored_counters_are_read_back_in_a_new_run()
    {
        HyperCasualGameEvents.StartGame("main", 1);
        HyperCasualGameEvents.EndGameSuccess();
        // The new host clears the static counters, so attempt 0 and retry 1 below can only come
        // from what the first run stored.
        _host.World.Quit();
        Restart();

        HyperCasualGameEvents.StartGame("main", 1);

        var start = Assert.Single(Sent("start game")).Parameters;
        Assert.Equal((0, 1), (start["attempt"], start["retry"]));
    }

    /// <summary>
    /// The samples correspond to about 60, 33, 20 and 10 frames per second, one for each bucket
    /// from fast to very slow.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, "fast_frame_rate")]
    [InlineData(0.03f, "regular_frame_rate")]
    [InlineData(0.05f, "slow_frame_rate")]
    [InlineData(0.1f, "very_slow_frame_rate")]
    public void A_frame_counts_in_exactly_one_bucket(float deltaTime, string bucket)
    {
        GamePerformanceTracker.StartNewContext("c", 0, 0);
        GamePerformanceTracker.OnUpdate(deltaTime);

        var data = GamePerformanceTracker.CollectDataForCurrentContext(1, 1);

        string[] buckets = ["fast_frame_rate", "regular_frame_rate", "slow_frame_rate", "very_slow_frame_rate"];
        Assert.All(buckets, b => Assert.Equal(b == bucket ? "1" : "0", data[b]));
        Assert.Equal(["context", "avg_fps", "frame_count", "very_slow_frame_rate", "slow_frame_rate", "regular_frame_rate", "fast_frame_rate"], data.Keys);
    }

    [Fact]
    public void A_context_reports_its_frames_counted_by_the_updater_when_the_next_begins()
    {
        // The first context has no predecessor to report, so no event is sent; the call does
        // create the single root object that counts the frames.
        GamePerformanceTracker.SetNewContext("menu");
        Assert.Empty(Sent("game performance"));
        Assert.Single(_host.World.RootObjects, o => o.Name == "GamePerformanceTracker");

        // Thirty default frames last 0.5 s and ten of 0.05 s last another 0.5 s. That is 40 frames
        // in one second, so the average is 40, with shares of 30/40 = 0.75 and 10/40 = 0.25.
        _host.Host.RunFrames(30);
        _host.Host.RunFrames(10, 0.05f);
        GamePerformanceTracker.SetNewContext("level");

        var data = Assert.Single(Sent("game performance")).Parameters;
        Assert.Equal("menu", data["context"]);
        Assert.Equal("40", data["frame count"]);
        Assert.Equal("0.75", data["fast frame rate"]);
        Assert.Equal("0.25", data["slow frame rate"]);
        Assert.InRange(float.Parse((string)data["avg fps"]!, System.Globalization.CultureInfo.InvariantCulture), 39.9f, 40.1f);
    }

    [Fact]
    public void Two_contexts_in_one_frame_report_zeros()
    {
        GamePerformanceTracker.SetNewContext("a");
        _host.Host.RunFrames(5);
        GamePerformanceTracker.SetNewContext("b");
        GamePerformanceTracker.SetNewContext("c");

        // Index 0 is the report of "a". Context "b" saw no frame, and its average and shares must
        // come out as "0" rather than as a failed division.
        var data = Sent("game performance")[1].Parameters;
        Assert.Equal("b", data["context"]);
        Assert.All(FrameRateKeys, k => Assert.Equal("0", data[k]));
    }

    [Fact]
    public void Opening_B_after_A_closes_A_first_and_the_first_menu_event_counts_the_session()
    {
        CommonEvents.OpenMenu("A");
        _host.Host.Advance(1);
        CommonEvents.OpenMenu("B");

        var menus = Facebook.Events.Where(e => e.Key is "open menu" or "close menu").Select(e => (e.Key, e.Parameters["custom menu"])).ToList();
        Assert.Equal([("open menu", (object?)"A"), ("close menu", "A"), ("open menu", "B")], menus);
        var close = Assert.Single(Sent("close menu"));
        // The value of the close event is the time the menu was open, here about one simulated
        // second.
        Assert.InRange(close.Value, 0.9f, 1.1f);
        Assert.Equal("B", Facebook.Events[^1].Parameters["menu"]);
        Assert.Equal(["reachability", "session count"], Facebook.EventNames.Where(n => n is "reachability" or "session count"));
        Assert.Equal(1f, Assert.Single(Sent("session count")).Value);

        _host.World.Quit();
        Restart();
        // Closing counts as a first menu event too, so the new run's session is counted without
        // any menu being opened, and the stored count goes from 1 to 2.
        CommonEvents.CloseMenu("B");
        Assert.Equal(2f, Assert.Single(Sent("session count")).Value);
        Assert.Equal(2, (int)DataCache.GetJSONObject(CommonEvents.CACHE_KEY)!["sessionCount"]!);
    }

    [Fact]
    public void Pop_up_and_shop_events_carry_their_parameters()
    {
        PopupEvents.ShowRatingPopUp("end");
        ShopEvents.ResourcesSpent("coins", 5, "skin", "s1");
        ShopEvents.FailBuy("s2", "no money");
        ShopEvents.UnlockSkin("red");

        Assert.Equal(("rating", "end"), (Sent("show popup")[0].Parameters["popup"], Sent("show popup")[0].Parameters["location"]));
        var spent = Assert.Single(Sent("resources spent")).Parameters;
        // The amount was passed as the integer 5 and arrives as a float; a comparison with a boxed
        // int would fail.
        Assert.Equal(("coins", 5f, "skin", "s1"), (spent["resource type"], spent["amount"], spent["item type"], spent["item id"]));
        Assert.Equal("no money", Assert.Single(Sent("error buy")).Parameters["reason"]);
        var unlock = Assert.Single(Sent("unlock")).Parameters;
        Assert.Equal(("skin", "red"), (unlock["type"], unlock["skin name"]));
    }

    /// <summary>
    /// The fake set must be made after the host, whose constructor resets the provider registry,
    /// and before the boot, which builds the providers from that registry.
    /// </summary>
    private (AnalyticsHost, FakeProviderSet, AnalyticsCenter) Start()
    {
        var host = new AnalyticsHost(preferences: StoredPreferences.Open(_temp.DataDir));
        var providers = new FakeProviderSet("GoogleTelvane", "Facebook", "GameAnalytics");
        var center = host.BootWithCenter();

        // The start-up's own user property waits for the first poll; after it the gates are open.
        host.Host.Advance(0.3);
        return (host, providers, center);
    }

    /// <summary>
    /// The old host and preferences are closed before Start opens the same folder again. Disposing
    /// the old host later would reset the statics the new run depends on.
    /// </summary>
    private void Restart()
    {
        _host.Dispose();
        _host.Preferences.Dispose();
        (_host, _providers, _center) = Start();
    }
}
