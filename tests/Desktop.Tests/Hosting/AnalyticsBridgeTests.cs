/*
 * Plays a won level and a lost one through the composed game and compares what reaches a recording
 * analytics provider with the expected events and user properties. The constructor registers the
 * recorder before the world is built, and the test then drives the settings panel, controller and
 * UI by direct calls. Delivery lags behind those calls, so RunFramesUntil steps frames until the
 * last expected event has arrived, and only then are the records read.
 */
using System.Diagnostics;
using Cellblock.Desktop.Hosting;
using Cellblock.Desktop.Screens;
using Cellblock.Desktop.Tests.Support;
using Cellblock.Game.Core;
using Cellblock.Game.Hud;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Composition;
using Cellblock.Kit.Services;
using Cellblock.Kit.Shell;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Hosting;

/// <summary>
/// The composed game and kit in one world, with a recording provider in the place of the Telvane one (a gameplay
/// provider in the shipped configuration): the game's moments arrive as the kit's standard events.
/// </summary>
public sealed class AnalyticsBridgeTests : IDisposable
{
    private readonly RecordingProvider _recorder = new();

    /// <summary>
    /// The kit keeps static state, so it is reset before the recorder is registered; the other way
    /// round, the reset could undo the registration. The factory returns the one recorder that the
    /// test later reads.
    /// </summary>
    public AnalyticsBridgeTests()
    {
        KitStatics.Reset();
        AnalyticsRegistry.SetProviders(() => _recorder);
    }

    /// <summary>
    /// Clears the static state again, so that tests which run later don't start with this recorder.
    /// </summary>
    public void Dispose() => KitStatics.Reset();

    [Fact]
    public void A_settings_change_a_won_level_and_a_level_lost_after_the_retry_reach_the_providers_as_standard_events()
    {
        var host = new TestHost();
        using (host.World.Construct())
        {
            // The kit as the composition starts it, with the analytics center as its one service.
            GameComposition.Build(new SceneContext(host.World, CommandLine.Parse([]), new RunReport()));
            KitBootstrap.AddTo(host.World, new ServicesManagerSettings().Add<AnalyticsCenter>());
            DataCache.OnGameStart();
        }

        host.RunFrames(2);
        var controller = host.World.FindFirst<GameController>()!;
        var panel = host.World.FindFirst<SettingsPanel>()!;
        // The old value is kept so that the setting is flipped whatever its default; writing a
        // fixed value might change nothing and so report nothing.
        var headBob = panel.Settings.HeadBob;

        panel.Open();
        panel.Settings.HeadBob = !headBob;
        panel.Close();

        // First level: won without a catch, after which Continue moves on to the second.
        controller.BeginCurrentLevel();
        controller.OnLevelEnded(true);
        UIController.Instance.OnContinueButtonClicked();

        controller.BeginCurrentLevel();
        // Three catches use up the three lives of the shipped scene. The third brings up the retry
        // popup and not yet the end of the level, so "show popup" comes before the second "end
        // game".
        for (var i = 0; i < 3; i++)
        {
            controller.OnPlayerCaught(controller.CurrentLevel!.Enemies[0]);
        }

        UIController.Instance.OnClick_Retry();
        // After the retry a single catch loses the level for good.
        controller.OnPlayerCaught(controller.CurrentLevel!.Enemies[0]);
        // The second "game attempt" closes the expected sequence, so once it is here the earlier
        // events are too.
        RunFramesUntil(host, () => _recorder.Events.Count(e => e.Key == "game attempt") == 2);

        // Events sent during start-up, before the menu opens, are left out of the comparison.
        var played = _recorder.Events.SkipWhile(e => e.Key != "open menu").Select(e => e.Key);
        // The order matters. "game reached" follows only the won level, and the retry adds
        // "resources spent" but no further "start game".
        Assert.Equal(
            ["open menu", "close menu", "start game", "end game", "game attempt", "game reached", "start game", "show popup", "resources spent", "end game", "game attempt"],
            played);

        var starts = _recorder.Events.Where(e => e.Key == "start game").ToList();
        // Levels are numbered from 0 in the events. The cast unboxes, so a level sent as a long or
        // a float would fail here.
        Assert.Equal([0, 1], starts.Select(e => (int)e.Parameters["level"]!));
        Assert.All(starts, e => Assert.Equal("main", e.Parameters["mode"]));
        Assert.Equal("The Yard", starts[0].Parameters["level name"]);

        var ends = _recorder.Events.Where(e => e.Key == "end game").ToList();
        // The first end is a win without a retry; the second is a loss to the guards after one.
        Assert.Equal(("COMPLETE", false), ((string)ends[0].Parameters["status"]!, (bool)ends[0].Parameters["retry used"]!));
        Assert.Equal(("FAIL", "guards", true), ((string)ends[1].Parameters["status"]!, (string)ends[1].Parameters["death item"]!, (bool)ends[1].Parameters["retry used"]!));
        Assert.InRange((int)ends[1].Parameters["completion"]!, 0, 100);

        Assert.Equal("retry", _recorder.Events.Single(e => e.Key == "show popup").Parameters["popup"]);
        Assert.Equal("retry", _recorder.Events.Single(e => e.Key == "resources spent").Parameters["resource type"]);
        // The tuples compare their boxed values with Equals, which also compares types: an int 0
        // matches, a float 0 or the text "0" does not.
        Assert.Contains(("settings_head_bob", (object)!headBob), _recorder.Properties);
        Assert.Contains(("game reached", (object)0), _recorder.Properties);
        // Only the head bob was changed, so the untouched settings must not be reported.
        Assert.DoesNotContain(_recorder.Properties, p => p.Name is "settings_haptics" or "settings_fov");
    }

    /// <summary>The center's waits are real time: frames run, with pauses, until the events have been delivered.</summary>
    private static void RunFramesUntil(TestHost host, Func<bool> delivered)
    {
        // The assertion inside the loop turns a lost event into a failure after 20 seconds instead
        // of an endless wait. The short sleep lets real time pass between frames, which frames run
        // back to back would hardly do.
        var watch = Stopwatch.StartNew();
        while (!delivered())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "The events were not delivered.");
            host.RunFrames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Keeps events and user properties in order of arrival and ignores transactions, which the
    /// test never asserts on.
    /// </summary>
    private sealed class RecordingProvider : IAnalyticsProvider
    {
        public List<(string Key, Dictionary<string, object?> Parameters)> Events { get; } = [];

        public List<(string Name, object Value)> Properties { get; } = [];

        public override bool IsReady => true;

        public override string Name => "GoogleTelvane";

        public override void Init(AnalyticsConfigTemplate? config) => configuration = config;

        public override void SendTransaction(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity, double unitPrice, Dictionary<string, object?>? additionalParameters, string? otherInfos)
        {
        }

        /// <summary>
        /// The dictionary is stored by reference, so a caller that changed it after sending would
        /// change the record too. The separate value is dropped.
        /// </summary>
        public override void SendEvent(string key, float value, Dictionary<string, object?> parameters) => Events.Add((key, parameters));

        /// <summary>
        /// The four overloads box into one list and keep the value's own type, so the assertions
        /// can tell which overload was used.
        /// </summary>
        public override void SetUserProperty(string name, int value) => Properties.Add((name, value));

        public override void SetUserProperty(string name, float value) => Properties.Add((name, value));

        public override void SetUserProperty(string name, string value) => Properties.Add((name, value));

        public override void SetUserProperty(string name, bool value) => Properties.Add((name, value));
    }
}
