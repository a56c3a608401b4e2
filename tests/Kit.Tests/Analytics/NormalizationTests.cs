/*
 * Checks how event names and parameters are normalised before delivery: harmonised spelling,
 * reserved keys moved aside, and id, date, client ts and occurrence count added. Several tests
 * call the center's normalising methods directly with a fixed time, so no frames or providers are
 * involved; two others send through a started center and look at what a fake provider received.
 * Occurrence counts live in preferences stored in a temporary folder. Restart closes and reopens
 * that store, which shows that a count outlives the host.
 */
using System.Text.RegularExpressions;
using Cellblock.Engine.Storage;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Tests.Analytics.Support;
using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Analytics;

public sealed partial class NormalizationTests : IDisposable
{
    /// <summary>
    /// The 123 ms matter: the tests expect fractions of a second in both date and client ts.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 23, 13, 45, 7, 123, TimeSpan.Zero);

    private readonly TempFolder _temp = new();
    private AnalyticsHost _host;

    public NormalizationTests() => _host = new AnalyticsHost(preferences: StoredPreferences.Open(_temp.DataDir));

    public void Dispose()
    {
        // The host uses the preferences and the preferences use the temporary folder, so they are
        // released in that order. The test opened the store itself and therefore disposes it too.
        _host.Dispose();
        _host.Preferences.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Null means there was nothing to change. "ÉÀ école" has capitals, but no ASCII one and no
    /// underscore, so it gives null; in "École_X" the underscore and the X trigger the change, and
    /// then É is lowered as well.
    /// </summary>
    [Theory]
    [InlineData("Level_Up", "level up")]
    [InlineData("client_ts", "client ts")]
    [InlineData("start game", null)]
    [InlineData("ÉÀ école", null)]
    [InlineData("École_X", "école x")]
    [InlineData("", null)]
    public void HarmonizeString_lowers_and_spaces_only_strings_with_an_underscore_or_an_ASCII_capital(string input, string? expected) =>
        Assert.Equal(expected, AnalyticsCenter.HarmonizeString(input));

    [Fact]
    public void Level_Complete_is_harmonised_reserved_keys_move_aside_absent_values_go_and_the_count_survives_a_restart()
    {
        var center = new AnalyticsCenter();
        var name = "Level_Complete";
        // One entry per rule: Score becomes "score", the reserved "menu" becomes "custom menu",
        // and the null note is dropped. With the four added keys that makes six. A fresh center
        // has no level, menu or mode of its own to add.
        var parameters = new Dictionary<string, object?> { ["Score"] = 5, ["menu"] = "shop", ["note"] = null };

        center.NormalizeEvent(ref name, parameters, Noon);

        Assert.Equal("level complete", name);
        Assert.Equal(["client ts", "custom menu", "date", "id", "occurence", "score"], parameters.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(5, parameters["score"]);
        Assert.Equal("shop", parameters["custom menu"]);
        Assert.Equal(1, parameters["occurence"]);
        Assert.Matches(IdPattern(), (string)parameters["id"]!);

        var again = new Dictionary<string, object?>();
        var second = "Level_Complete";
        center.NormalizeEvent(ref second, again, Noon);
        Assert.Equal(2, again["occurence"]);
        // Both calls pass the same name and the same time, so the id must draw on something more
        // than those two.
        Assert.NotEqual(parameters["id"], again["id"]);

        // The world quits before the host and its store are closed and opened again on the same
        // folder.
        _host.World.Quit();
        Restart();
        var third = new Dictionary<string, object?>();
        // The name is already harmonised this time, yet counting continues at 3, because the count
        // is stored under the harmonised name and not under the caller's spelling.
        var afterRestart = "level complete";
        new AnalyticsCenter().NormalizeEvent(ref afterRestart, third, Noon);
        Assert.Equal(3, third["occurence"]);
        Assert.Equal(3, _host.Preferences.GetInt("event_occurence_level complete"));
    }

    /// <summary>
    /// Level 0 is a real level and is added; -1 stands for none. For menu and mode, null and the
    /// empty string both count as not set.
    /// </summary>
    [Theory]
    [InlineData(0, "", "", true, false, false)]
    [InlineData(-1, "", "", false, false, false)]
    [InlineData(7, "shop", "main", true, true, true)]
    [InlineData(-1, null, null, false, false, false)]
    public void The_game_state_adds_level_menu_and_mode_only_when_set(int level, string? menu, string? mode, bool hasLevel, bool hasMenu, bool hasMode)
    {
        var center = new AnalyticsCenter { lastLevelStarted = level, lastOpenedMenuName = menu, lastModeNameStarted = mode };
        var parameters = new Dictionary<string, object?>();

        center.AddingMandatoryInfosToParams(parameters, Noon);

        Assert.Equal(hasLevel, parameters.TryGetValue("level", out var l) && Equals(l, level));
        Assert.Equal(hasMenu, parameters.TryGetValue("menu", out var m) && Equals(m, menu));
        Assert.Equal(hasMode, parameters.TryGetValue("mode", out var o) && Equals(o, mode));
    }

    [Fact]
    public void Date_and_client_ts_carry_the_call_time_and_replace_or_sidestep_the_callers_values()
    {
        var center = new AnalyticsCenter();
        var name = "e";
        // The two keys fare differently: "client_ts" harmonises to "client ts" and is overwritten
        // by the center's value, while "date" is reserved and survives as "custom date".
        var parameters = new Dictionary<string, object?> { ["client_ts"] = "mine", ["date"] = "my date" };
        // A tick is 100 ns, so 5678 ticks add 0.5678 ms and the fraction becomes .1235678. Four
        // digits are kept by cutting, not rounding, which gives 1235 in date and in client ts.
        var at = Noon.AddTicks(5678);

        center.NormalizeEvent(ref name, parameters, at);

        Assert.Equal("2026-12-23T13:45:07.1235", parameters["date"]);
        Assert.Equal(at.ToUnixTimeSeconds() + "1235", parameters["client ts"]);
        Assert.Equal("my date", parameters["custom date"]);
        Assert.False(parameters.ContainsKey("client_ts"));
    }

    [Fact]
    public void The_date_of_an_event_delivered_later_is_the_time_of_the_call()
    {
        var set = new FakeProviderSet("Facebook");
        var center = new AnalyticsCenter();
        var callTime = _host.Kit.Clock.UtcNow;
        center.SendEvent("early", ["Facebook"]);
        // Lets host time pass between the call and Init, so a date taken at delivery would differ
        // from callTime.
        _host.Host.Advance(3);
        center.Init();
        _host.Host.Advance(0.3);

        var delivered = set["Facebook"].Events.Single(e => e.Key == "early");
        Assert.Equal(callTime.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.ffff", System.Globalization.CultureInfo.InvariantCulture), delivered.Parameters["date"]);
    }

    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    public void More_than_64_parameters_end_the_event_silently_and_uncounted(int count, bool delivered)
    {
        var set = new FakeProviderSet("Facebook");
        var center = new AnalyticsCenter();
        center.Init();
        _host.Host.Advance(0.3);
        // The limit applies to the caller's own entries: 64 pass although the center adds more
        // keys afterwards. The lambda states its return type so that the dictionary's values are
        // object? and not int.
        var parameters = Enumerable.Range(0, count).ToDictionary(i => "p" + i, object? (i) => i);

        center.SendEvent("big", ["Facebook"], 1f, parameters);
        center.SendEvent("next", ["Facebook"]);
        _host.Host.Advance(0.1);

        Assert.Equal(delivered, set["Facebook"].EventNames.Contains("big"));
        Assert.Equal(delivered ? 1 : 0, _host.Preferences.GetInt("event_occurence_big"));
        // The event after the rejected one still arrives, so dropping an oversized event does not
        // disturb the center.
        Assert.Contains("next", set["Facebook"].EventNames);
    }

    [Fact]
    public void Keys_that_collide_after_renaming_do_not_fail_and_leave_one_value()
    {
        var center = new AnalyticsCenter();
        var name = "e";
        // "Level" and "level" meet at "level", which is reserved and so ends up as "custom level";
        // "My_Key" meets "my key". Which of the two values wins is left open, so either is
        // accepted.
        var parameters = new Dictionary<string, object?> { ["Level"] = 1, ["level"] = 2, ["My_Key"] = "a", ["my key"] = "b" };

        center.NormalizeEvent(ref name, parameters, Noon);

        Assert.Contains(parameters["custom level"], new object[] { 1, 2 });
        Assert.Contains(parameters["my key"], new object[] { "a", "b" });
        Assert.DoesNotContain("Level", parameters.Keys);
        Assert.DoesNotContain("level", parameters.Keys);
        Assert.DoesNotContain("My_Key", parameters.Keys);
    }

    [Fact]
    public void RenameForbiddenKeys_moves_exact_matches_under_custom_underscore_without_harmonising()
    {
        var parameters = new Dictionary<string, object?> { ["id"] = 1, ["Id"] = 2, ["session"] = 3, ["custom_id"] = 9 };

        // Matching is case-sensitive, so "Id" stays. Moving "id" overwrites the existing
        // "custom_id": the 9 is lost and 1 takes its place.
        EventParametersKeys.RenameForbiddenKeys("ignored", parameters, ["session", "id"]);

        Assert.Equal(new Dictionary<string, object?> { ["Id"] = 2, ["custom_id"] = 1, ["custom_session"] = 3 }, parameters);
        // Called directly, the method throws at 65 entries, whereas SendEvent with as many ends
        // without an exception.
        Assert.Throws<ArgumentException>(() => EventParametersKeys.RenameForbiddenKeys("e", Enumerable.Range(0, 65).ToDictionary(i => "k" + i, object? (i) => i), ["k1"]));
    }

    /// <summary>
    /// Replaces _host, so Dispose later releases the new host and store; the old ones must be
    /// closed here, before the same folder is opened again.
    /// </summary>
    private void Restart()
    {
        _host.Dispose();
        _host.Preferences.Dispose();
        _host = new AnalyticsHost(preferences: StoredPreferences.Open(_temp.DataDir));
    }

    /// <summary>
    /// Digits, an underscore and 32 lower-case hexadecimal digits; the anchors reject anything
    /// before or after.
    /// </summary>
    [GeneratedRegex("^[0-9]+_[0-9a-f]{32}$")]
    private static partial Regex IdPattern();
}
