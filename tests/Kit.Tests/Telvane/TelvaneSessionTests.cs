using System.Globalization;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Telvane;
using Cellblock.Kit.Tests.Support;
using Cellblock.Kit.Tests.Telvane.Support;

namespace Cellblock.Kit.Tests.Telvane;

/// <summary>The per-install record, sessions, play time and focus, seen in the stored record and in what reaches a loopback Pub/Sub.</summary>
public sealed class TelvaneSessionTests
{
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
            first.PumpUntil(() => first.Endpoint.UserProperties.Count >= 1, "the init user properties");
            first.Run(6);

            var record = first.StoredRecord();
            userId = record["userId"]!.GetValue<string>();
            firstSessionDate = record["currentSessionDate"]!.GetValue<string>();
            Assert.Matches("^[0-9a-f]{32}$", userId);
            Assert.Equal(1, record["nb_sessions"]!.GetValue<int>());
            Assert.Equal(-1, record["conversionValue"]!.GetValue<int>());
            Assert.Equal("2026-01-01T12:00:00Z", record["installDate"]!.GetValue<string>());
            Assert.Equal(record["installDate"]!.GetValue<string>(), record["lastSessionDate"]!.GetValue<string>());
            Assert.Equal(record["installDate"]!.GetValue<string>(), firstSessionDate);

            // The start-up focus is no return: only the announcement went out.
            Assert.Equal(["session start"], first.Endpoint.Events.Select(e => e.Name));
            Assert.Equal(userId, start["user_id"]);
            Assert.Equal("1", start["session_number"]);
            firstSessionId = start["session_id"];
            Assert.Matches("^[0-9a-f]{32}$", firstSessionId);
            var init = first.Endpoint.UserProperties[0];
            Assert.Equal(userId, init["user_id"]);
            Assert.Equal(firstSessionDate, init["last_session_date"]);

            // No privacy services are configured: they are simply absent.
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
            first.Quit();
        }

        using var second = new TelvaneHost(data.DataDir);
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
}
