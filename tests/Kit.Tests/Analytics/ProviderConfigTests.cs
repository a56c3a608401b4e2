/*
 * Checks how provider configurations are built from an authored settings file and built-in
 * defaults, and how a provider handles its record and its initialisation callbacks. Start brings
 * up a host on a temporary content root, with or without an authored store; the tests then read
 * the result through the static AnalyticsProviderConfig.Instance and AnalyticsCenter, so the host
 * has to be running first. The callback tests drive fake providers directly and follow the order
 * of calls in a journal.
 */
using Cellblock.Engine.Logging;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Analytics.Providers;
using Cellblock.Kit.Analytics.Providers.Adjust;
using Cellblock.Kit.Analytics.Providers.Facebook;
using Cellblock.Kit.Tests.Analytics.Support;
using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Analytics;

public sealed class ProviderConfigTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Null until a test starts a host, hence the null-conditional call in Dispose.
    /// </summary>
    private AnalyticsHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// WriteSettings returns the content root that holds the authored file; without one, the plain
    /// temporary root is used and the defaults apply. The host is kept in the field so that Dispose
    /// releases it.
    /// </summary>
    private AnalyticsHost Start(string? authored = null)
    {
        var root = authored is null ? _temp.ContentRoot : _temp.WriteSettings("Analytics/AnalyticsConfig", authored);
        _host = new AnalyticsHost(root);
        return _host;
    }

    [Fact]
    public void Without_an_authored_store_every_kind_gets_its_defaults_sorted_by_name()
    {
        Start();

        var configurations = AnalyticsProviderConfig.Instance.configurations;

        Assert.Equal(["Adjust", "Facebook", "Firebase", "GameAnalytics", "GoogleTelvane", "OrbEditorProvider", "Tenjin", "WebGL"], configurations.Select(c => c.Name));
        Assert.Equal(["Facebook", "GameAnalytics", "GoogleTelvane"], AnalyticsCenter.GetGamePlayProviders());
        Assert.Equal(["GoogleTelvane"], AnalyticsCenter.GetUAProviders());
        // The argument names a provider to leave out: the three gameplay providers shrink to two.
        Assert.Equal(["Facebook", "GoogleTelvane"], AnalyticsCenter.GetGamePlayProviders("GameAnalytics"));
        Assert.Equal("Facebook/Edit Settings", configurations.Single(c => c.Name == "Facebook").LinkToMenu);
    }

    [Fact]
    public void An_authored_store_replaces_flags_keeps_the_first_of_duplicates_and_drops_unknown_kinds()
    {
        // The first Facebook record wins, so Facebook leaves the gameplay list, and the second
        // record's useForUA has no effect either. The Amplitude record matches no registered kind
        // and is dropped. The comma after the last record is accepted.
        Start("""
        {
          "configurations": [
            { "type": "FacebookAnalyticsConfig", "useForGamePlay": false },
            { "type": "FacebookAnalyticsConfig", "useForGamePlay": true, "useForUA": true },
            { "type": "AmplitudeConfig", "useForGamePlay": true },
            { "type": "AdjustAnalyticsConfig", "useForUA": true, "ForProduction": true, "AdjustAppTokenAndroid": "app", "AdjustIAPEventTokenAndroid": "iap" },
          ]
        }
        """);

        var configurations = AnalyticsProviderConfig.Instance.configurations;

        // Still eight: three distinct kinds were authored, one of them unknown, and the kinds
        // without a record are filled in from defaults.
        Assert.Equal(8, configurations.Count);
        Assert.Equal(["GameAnalytics", "GoogleTelvane"], AnalyticsCenter.GetGamePlayProviders());
        Assert.Equal(["Adjust", "GoogleTelvane"], AnalyticsCenter.GetUAProviders());
        // Index 0 is Adjust because the list is sorted by name, although its record came last.
        var adjust = Assert.IsType<AdjustAnalyticsConfig>(configurations[0]);
        Assert.True(adjust.ForProduction);
        Assert.Equal("app", adjust.AdjustAppTokenAndroid);
        Assert.Equal("iap", adjust.AdjustIAPEventTokenAndroid);
        Assert.Equal("Adjust", adjust.Name);
    }

    [Fact]
    public void The_shipped_store_makes_Facebook_GameAnalytics_and_Telvane_the_gameplay_providers()
    {
        // Uses the repository's own content instead of a temporary root, so a change to the
        // shipped settings can fail this test.
        _host = new AnalyticsHost(RepositoryContent.Root);

        Assert.Equal(["Facebook", "GameAnalytics", "GoogleTelvane"], AnalyticsCenter.GetGamePlayProviders());
        Assert.Equal(["GoogleTelvane"], AnalyticsCenter.GetUAProviders());
    }

    [Fact]
    public void Names_sort_ordinally_with_capitals_before_lower_case_whatever_the_authored_order()
    {
        Start("""{ "configurations": [ { "type": "WebGLAnalyticsConfig" }, { "type": "AdjustAnalyticsConfig" } ] }""");
        // The kind is registered after the host has started, so SetupConfiguration must run again
        // for the list to include it.
        AnalyticsRegistry.RegisterConfig<LowerCaseConfig>();

        AnalyticsProviderConfig.Instance.SetupConfiguration();

        // In ordinal order "W" (87) comes before "a" (97), so "amplitude" ends up last; a
        // culture-aware sort would put it near "Adjust".
        Assert.Equal(["Adjust", "Facebook", "Firebase", "GameAnalytics", "GoogleTelvane", "OrbEditorProvider", "Tenjin", "WebGL", "amplitude"],
            AnalyticsProviderConfig.Instance.configurations.Select(c => c.Name));
    }

    [Fact]
    public void A_malformed_record_is_logged_and_its_kind_falls_back_to_defaults()
    {
        // Capturing begins before Start so that an error logged while the settings are read is not
        // missed.
        using var log = Log.Capture();
        Start("""{ "configurations": [ { "type": "FacebookAnalyticsConfig", "useForGamePlay": "yes" } ] }""");

        // The text "yes" is not a valid flag. Facebook is a gameplay provider by default, so its
        // presence shows that the default replaced the bad record.
        Assert.Contains("Facebook", AnalyticsCenter.GetGamePlayProviders());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("FacebookAnalyticsConfig", StringComparison.Ordinal));
    }

    [Fact]
    public void Init_callbacks_run_at_once_when_ready_once_at_Init_before_it_and_wait_when_registered_after_Init_while_not_ready()
    {
        Start();
        var journal = new List<string>();
        var early = new FakeProvider("p", journal) { Ready = false };
        early.RegisterInitializationCallBack(() => journal.Add("before"));
        // A null callback is accepted and leaves no trace in the journal.
        early.RegisterInitializationCallBack(null);
        // Becoming ready does not run the waiting callback by itself; the journal shows "before"
        // only after "p:init".
        early.Ready = true;
        early.Init(new FacebookAnalyticsConfig());
        Assert.Equal(["p:init", "before"], journal);

        early.RegisterInitializationCallBack(() => journal.Add("ready"));
        Assert.Equal(["p:init", "before", "ready"], journal);
        // The flush runs "before" a second time, so stored callbacks are not removed once they
        // have run. "ready" is not repeated, because it ran on registration and was never stored.
        early.FlushInitCallBacks();
        Assert.Equal(["p:init", "before", "ready", "before"], journal);

        var late = new FakeProvider("q", journal) { Ready = false };
        // Init on a provider that is not ready does not make later registrations run at once;
        // "late" stays pending.
        late.Init(new FacebookAnalyticsConfig());
        late.RegisterInitializationCallBack(() => journal.Add("late"));
        Assert.DoesNotContain("late", journal);
    }

    [Fact]
    public void A_throwing_callback_stops_the_rest_and_reaches_the_caller_of_the_flush()
    {
        Start();
        var journal = new List<string>();
        var provider = new FakeProvider("p", journal) { Ready = false };
        provider.RegisterInitializationCallBack(() => throw new InvalidOperationException("boom"));
        provider.RegisterInitializationCallBack(() => journal.Add("second"));

        // Callbacks run in order of registration and the flush does not catch exceptions, so
        // "second" is never reached.
        Assert.Throws<InvalidOperationException>(provider.FlushInitCallBacks);
        Assert.DoesNotContain("second", journal);
    }

    [Fact]
    public void A_provider_without_a_record_warns_and_stays_uninitialised()
    {
        Start();
        using var log = Log.Capture();
        var adjust = new AdjustProvider();

        // A null record produces a warning instead of an exception, and the provider stays not
        // ready with no configuration.
        adjust.Init(null);

        Assert.Contains("[analytics]: No AnalyticsConfigTemplate attached to the Adjust provider.", log.Lines);
        Assert.False(adjust.IsReady);
        Assert.Null(adjust.configuration);
    }

    /// <summary>
    /// Supplies a name starting with a lower-case letter, which none of the eight default kinds
    /// has, for the sorting test.
    /// </summary>
    private sealed class LowerCaseConfig : AnalyticsConfigTemplate
    {
        public LowerCaseConfig() => name = "amplitude";
    }
}
