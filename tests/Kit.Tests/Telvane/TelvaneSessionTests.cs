/*
 * Follows an install through start-up, restart, focus changes and lookups, reading the results
 * from the stored record, the local preferences and the messages a loopback Pub/Sub received.
 * Restart tests run two hosts in turn on the same data folder; the first quits and is disposed
 * before the second boots, so that what carries over has come through storage. Time comes from the
 * host's clock, which tests move forward to reach the session limit. The last two tests call Init
 * on a provider directly, without booting the kit.
 */
using System.Globalization;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Telvane;
using Cellblock.Kit.Tests.Support;
using Cellblock.Kit.Tests.Telvane.Support;

namespace Cellblock.Kit.Tests.Telvane;

/// <summary>The per-install record, sessions, play time and focus, seen in the stored record and in what reaches a loopback Pub/Sub.</summary>
public sealed class TelvaneSessionTests
{
    /// <summary>
    /// The quoted Z is matched as a plain letter and sets no time zone, so the styles are what make
    /// the result UTC. A null or otherwise formatted date throws.
    /// </summary>
    private static DateTime Parse(string? date) =>
        DateTime.ParseExact(date!, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    [Fact]
    public void The_first_run_makes_the_record_and_the_second_run_of_the_install_keeps_its_user_and_counts_a_session()
    {
        using var data = new TempFolder();
        string userId;
        string firstSessionDate;
        string firstSessionId;
        using (var first = new TelvaneHost(data.DataDir))
        {
            using var log = Log.Capture();
            first.Boot();
            var start = first.WaitForEvents(0, "session start").Single();
            first.PumpUntil(() => first.UserProperties.Count >= 1, "the init user properties");
            // Runs on after the announcement so that a wrongly sent focus event would have time to
            // show up in the list below.
            first.Run(6);

            var record = first.StoredRecord();
            userId = record["userId"]!.GetValue<string>();
            firstSessionDate = record["currentSessionDate"]!.GetValue<string>();
            Assert.Matches("^[0-9a-f]{32}$", userId);
            Assert.Equal(1, record["nb_sessions"]!.GetValue<int>());
            // A value of -1 means that no conversion value has been received yet.
            Assert.Equal(-1, record["conversionValue"]!.GetValue<int>());
            Assert.Equal("2026-01-01T12:00:00Z", record["installDate"]!.GetValue<string>());
            Assert.Equal(record["installDate"]!.GetValue<string>(), record["lastSessionDate"]!.GetValue<string>());
            Assert.Equal(record["installDate"]!.GetValue<string>(), firstSessionDate);

            // The start-up focus is no return: only the announcement went out.
            Assert.Equal(["session start"], first.Events.Select(e => e.Name));
            Assert.Equal(userId, start["user_id"]);
            Assert.Equal("1", start["session_number"]);
            firstSessionId = start["session_id"];
            Assert.Matches("^[0-9a-f]{32}$", firstSessionId);
            var init = first.UserProperties[0];
            Assert.Equal(userId, init["user_id"]);
            Assert.Equal(firstSessionDate, init["last_session_date"]);

            Assert.Empty(first.Google.AssertionFaults);

            // No privacy services are configured: they are simply absent.
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
            first.Quit();
        }

        using var second = new TelvaneHost(data.DataDir);
        // Advanced before the boot, so the new session begins an hour after the first one. At boot
        // the old current date moves to lastSessionDate, the count goes from 1 to 2, and the user
        // and install date stay.
        second.Clock.Advance(3600);
        second.Boot();
        var again = second.WaitForEvents(0, "session start").Single();

        var stored = second.StoredRecord();
        Assert.Equal(userId, stored["userId"]!.GetValue<string>());
        Assert.Equal(2, stored["nb_sessions"]!.GetValue<int>());
        Assert.Equal(firstSessionDate, stored["lastSessionDate"]!.GetValue<string>());
        Assert.Equal(Parse(firstSessionDate).AddHours(1), Parse(stored["currentSessionDate"]!.GetValue<string>()));
        Assert.Equal("2026-01-01T12:00:00Z", stored["installDate"]!.GetValue<string>());
        Assert.Equal(userId, again["user_id"]);
        Assert.Equal("2", again["session_number"]);
        Assert.NotEqual(firstSessionId, again["session_id"]);
    }

    /// <summary>
    /// The limit itself counts as a new session: 600 seconds renews the id and 599 does not.
    /// </summary>
    [Theory]
    [InlineData(599, false)]
    [InlineData(600, true)]
    public void Focus_back_after_600_seconds_or_more_starts_a_new_session_and_a_shorter_absence_keeps_it(int secondsAway, bool newSession)
    {
        using var host = new TelvaneHost();
        host.Boot();
        var first = host.WaitForEvents(0, "session start").Single();
        host.Run(1);

        host.World.SetFocus(false);
        host.Settle();

        // The open batch (the loss itself) is stored for later, not sent; the user properties went out.
        Assert.DoesNotContain(host.Events, e => e.Name == "lose focus");
        Assert.Contains(host.StoredFailedMessages(), m => m!["dataString"]!.GetValue<string>().Contains("\"lose focus\"", StringComparison.Ordinal));

        host.Clock.Advance(secondsAway);
        host.World.SetFocus(true);

        if (newSession)
        {
            // The session start comes first and both events have the new id, so the renewal
            // happens before the focus event is built. Play time starts again at 0.
            var events = host.WaitForEvents(1, "session start", "gain focus");
            Assert.All(events, e => Assert.NotEqual(first["session_id"], e["session_id"]));
            Assert.Equal(events[0]["session_id"], events[1]["session_id"]);
            Assert.Equal("2", events[0]["session_number"]);
            Assert.Equal("0", events[0]["session_play_time"]);
            host.Settle();
            Assert.Equal(2, host.StoredRecord()["nb_sessions"]!.GetValue<int>());
        }
        else
        {
            var back = host.WaitForEvents(1, "gain focus").Single();
            Assert.Equal(first["session_id"], back["session_id"]);
            Assert.Equal("1", back["session_number"]);
        }
    }

    [Fact]
    public void Play_time_counts_focus_only_is_stored_in_whole_seconds_and_continues_after_a_restart()
    {
        using var data = new TempFolder();
        using (var first = new TelvaneHost(data.DataDir))
        {
            first.Boot();
            first.Host.Advance(12.9);
            first.World.SetFocus(false);
            // 12.9 seconds are cut to 12, not rounded to 13.
            Assert.Equal(12f, first.Preferences.GetFloat("GoogleTelvaneTotalPlaytime"));
            first.Settle();
            first.Quit();
        }

        using var second = new TelvaneHost(data.DataDir);
        second.Boot();
        // The stored 12 plus 3.5 gives 15.5, read as 15. Had the fraction been kept, 12.9 plus 3.5
        // would read as 16.
        second.Host.Advance(3.5);
        Assert.Equal(15, second.Telvane.GetTotalPlayTime());

        second.World.SetFocus(false);
        // These 100 seconds pass without focus and must not add to either total. They are also
        // below the 600-second limit, so the session goes on and its play time still reads 3.
        second.Clock.Advance(100);
        second.World.SetFocus(true);
        second.Host.RunFrames(1);
        Assert.Equal(15, second.Telvane.GetTotalPlayTime());
        Assert.Equal(3, second.Telvane.GetSessionPlayTime());
    }

    [Fact]
    public void The_advertising_id_and_the_location_fill_the_record_and_a_value_the_lookup_lacks_keeps_the_stored_one()
    {
        using var host = new TelvaneHost();
        // Stored before the boot as an earlier run's record: its 3 sessions become 4, the city has
        // to survive and the country has to be replaced.
        DataCache.SetObject(TelvaneClient.COMMON_DATASTORE, new CommonTelvaneDataStore
        {
            userId = "0123456789abcdef0123456789abcdef",
            city = "Lyon",
            country = "Old name",
            nb_sessions = 3,
            installDate = "2025-12-01T10:00:00Z",
            currentSessionDate = "2025-12-31T10:00:00Z",
        });
        IdfaManager.Idfa = "idfa-1234";
        // The last item is the city; null stands for a lookup that could not tell it, so Lyon
        // stays.
        DeviceLocationManager.Answer = ("Europe", "France", "FR", "Auvergne-Rhone-Alpes", null);

        host.Boot(withIdfa: true, withLocation: true);
        host.PumpUntil(() => host.UserProperties.Any(p => p.Attributes.GetValueOrDefault("country") == "France"), "the location user properties");
        var start = host.WaitForEvents(0, "session start").Single();

        var props = host.UserProperties.First(p => p.Attributes.GetValueOrDefault("country") == "France");
        Assert.Equal("Lyon", props["city"]);
        Assert.Equal("FR", props["country_code"]);
        Assert.Equal("Europe", props["continent"]);
        Assert.Equal("Auvergne-Rhone-Alpes", props["region"]);
        Assert.Equal("idfa-1234", props["idfa"]);
        Assert.Equal("4", props["nb_sessions"]);
        Assert.Equal("idfa-1234", start["idfa"]);
        var record = host.StoredRecord();
        Assert.Equal("Lyon", record["city"]!.GetValue<string>());
        Assert.Equal("France", record["country"]!.GetValue<string>());
        Assert.Equal(1, DeviceLocationManager.Fetches);
    }

    /// <summary>
    /// Keep is capped at 50000 first, then delete at half of that result, and the interval at 90.
    /// The second row shows the order: half of the capped 50000 turns 26000 into 25000, whereas
    /// half of the given 60000 would let it pass. In the third row 15000 falls to half of 20000.
    /// </summary>
    [Theory]
    [InlineData(60000u, 40000u, 120u, 50000u, 25000u, 90u)]
    [InlineData(60000u, 26000u, 5u, 50000u, 25000u, 5u)]
    [InlineData(20000u, 15000u, 90u, 20000u, 10000u, 90u)]
    [InlineData(10000u, 100u, 5u, 10000u, 100u, 5u)]
    public void The_configuration_limits_apply_in_their_order(uint keep, uint delete, uint interval, uint keptAfter, uint deletedAfter, uint intervalAfter)
    {
        using var host = new TelvaneHost();
        var config = new GoogleTelvaneConfig { maxBatchesToKeep = keep, batchesToDeleteAtLimit = delete, batchingIntervalInSec = interval };
        var provider = new GoogleTelvane();

        provider.Init(config);

        // Init writes the limited values back into the record it was given, so the test reads them
        // there.
        Assert.Equal((keptAfter, deletedAfter, intervalAfter), (config.maxBatchesToKeep, config.batchesToDeleteAtLimit, config.batchingIntervalInSec));
        Assert.True(provider.IsReady);
    }

    [Fact]
    public void A_foreign_configuration_record_is_an_error_and_the_provider_never_becomes_ready()
    {
        using var host = new TelvaneHost();
        var provider = new GoogleTelvane();

        Assert.Throws<ArgumentException>(() => provider.Init(new TenjinAnalyticsConfig()));
        // A valid configuration afterwards does not throw but does not help either: the failed
        // first Init leaves the provider unready.
        provider.Init(new GoogleTelvaneConfig());

        Assert.False(provider.IsReady);
    }
}
