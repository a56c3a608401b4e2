using Cellblock.Desktop.Tests.Support;
using Cellblock.Kit.Tests.Telvane.PubSub.Support;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Hosting;

/// <summary>
/// The game as a process, played by the bot in real time, publishing through the Telvane client to loopback Google
/// stand-ins (a token endpoint that verifies the signed assertion, a Pub/Sub endpoint that checks the wire format).
/// </summary>
public sealed class TelvaneEndToEndTests
{
    private static readonly string[] Mandatory =
    [
        "name", "value", "id", "date", "client_ts", "occurence", "platform", "app_slug", "user_id", "session_id", "session_number",
        "session_play_time", "total_play_time", "app_version", "app_build", "analytics_center_version", "telvane_version",
        "pubsub_wrapper_version", "batch_id",
    ];

    [Fact]
    public async Task A_bot_played_run_publishes_every_accepted_event_exactly_once_with_its_session_and_user_fields()
    {
        using var key = new ServiceAccountKey();
        await using var google = await FakeGoogle.StartAsync(key.PublicKey);
        using var temp = new TempFolder();
        var settings = temp.File("pubsub.json");
        File.WriteAllText(settings, $$"""
            {
              "TokenEndpoint": "{{google.TokenUrl}}",
              "PubSubBaseUrl": "{{google.BaseUrl}}",
              "Issuer": "{{ServiceAccountKey.Issuer}}",
              "KeyFile": "{{key.FilePath}}",
              "KeyPassword": "{{ServiceAccountKey.Password}}"
            }
            """);
        var data = temp.File("data");
        var report = temp.File("report.json");

        // A won level and a bit in real time; quitting stores the open batch, which the next run sends. The real clock
        // moves the kit's timers, so the bot's play varies from run to run: a minute leaves room for a lost life or two
        // before the first win (about 30 s when nothing goes wrong).
        var first = DesktopProcess.Run(["--headless", "--autoplay", "--realtime", "--seed", "1", "--frames", "3600", "--data-dir", data, "--report", report, "--pubsub-settings", settings], timeoutSeconds: 180);
        Assert.True(first.ExitCode == 0, first.StdErr);
        var accepted = GameLog.AcceptedEvents(GameLog.Read(data));
        Assert.NotEmpty(accepted);
        Assert.Contains("\"outcome\": \"won\"", File.ReadAllText(report), StringComparison.Ordinal);

        var second = DesktopProcess.Run(["--headless", "--realtime", "--frames", "600", "--data-dir", data, "--pubsub-settings", settings], timeoutSeconds: 60);
        Assert.True(second.ExitCode == 0, second.StdErr);

        Assert.Empty(google.AssertionFaults);
        var events = google.Messages.Where(m => m.Topic == "user_event").ToList();
        foreach (var (name, id, _) in accepted)
        {
            var published = Assert.Single(events, e => e.Attributes.GetValueOrDefault("id") == id);
            Assert.Equal(name, published.Attributes["name"]);
            Assert.All(Mandatory, k => Assert.True(published.Attributes.ContainsKey(k), name + " lacks " + k));
        }

        var names = accepted.Select(a => a.Name).ToList();
        Assert.Contains("session start", names);
        Assert.Contains("start game", names);
        Assert.Contains("end game", names);

        // Sent as the first run quit, stored with the open batch, delivered by the second run.
        Assert.Contains("lose focus", names);
        Assert.Equal(accepted.Count, accepted.Select(a => a.Id).Distinct().Count());

        var firstRun = events.Where(e => accepted.Any(a => a.Id == e.Attributes["id"])).ToList();
        Assert.Single(firstRun.Select(e => e.Attributes["user_id"]).Distinct());
        Assert.Single(firstRun.Select(e => e.Attributes["session_id"]).Distinct());
        Assert.All(firstRun, e => Assert.Equal(("android", "cellblock", "1", "1"), (e.Attributes["platform"], e.Attributes["app_slug"], e.Attributes["app_build"], e.Attributes["session_number"])));

        var properties = google.Messages.Where(m => m.Topic == "user_property").ToList();
        Assert.NotEmpty(properties);
        Assert.All(properties, p => Assert.Equal(firstRun[0].Attributes["user_id"], p.Attributes["user_id"]));
    }
}
