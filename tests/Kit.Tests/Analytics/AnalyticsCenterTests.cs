/*
 * Drives an AnalyticsCenter against fake providers and checks what each one received, in which
 * order and after how much simulated time. A typical test calls Init, advances the host clock by
 * 0.3 s so that start-up work settles, sends something, and then reads the fakes' records or the
 * captured log. Time moves only when a test advances the host, so the waits are exact and need no
 * sleeping. Readiness and throwing are switched on the fakes to hold up or break single
 * deliveries.
 */
using Cellblock.Engine.Logging;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Tests.Analytics.Support;
using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Analytics;

/// <summary>Routing through the center's gates, with fake providers and the waits measured on the world's clock.</summary>
public sealed class AnalyticsCenterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so neither the host nor the
    /// provider set carries state from one test to the next.
    /// </summary>
    private readonly AnalyticsHost _host = new();
    private readonly FakeProviderSet _providers = new("GoogleTelvane", "Adjust", "Facebook", "GameAnalytics");

    public void Dispose() => _host.Dispose();

    private static List<string> To(params string[] names) => [.. names];

    /// <summary>
    /// Names starting with "is " are dropped so that tests can state exact lists; an event a test
    /// sent under such a name would be hidden. The provider is looked up by name at the call, so
    /// after a second Init this reads the new instance.
    /// </summary>
    private IEnumerable<string> EventsOf(string provider) =>
        _providers[provider].EventNames.Where(n => !n.StartsWith("is ", StringComparison.Ordinal));

    [Fact]
    public void Events_sent_before_Init_wait_and_reach_each_provider_in_order_at_the_first_poll_after_Init()
    {
        var center = new AnalyticsCenter();
        center.SendEvent("first", To("Facebook", "GameAnalytics"));
        center.SendEvent("second", To("Facebook"));
        center.SendEvent("third", To("GameAnalytics", "Facebook"));
        _host.Host.Advance(1);
        // A whole simulated second passes without Init and nothing moves, so it is Init and not
        // elapsed time that releases the queue.
        Assert.Empty(_providers.Journal);

        center.Init();
        _host.Host.RunFrames(1);
        // One frame after Init is too early: the queued events go out only within the next 0.3 s.
        Assert.Empty(_providers.Created.SelectMany(p => p.Events));
        _host.Host.Advance(0.3);

        Assert.Equal(["first", "second", "third"], _providers["Facebook"].EventNames);
        // "third" lists GameAnalytics before Facebook, yet each provider sees its events in the
        // order of the SendEvent calls.
        Assert.Equal(["first", "third"], _providers["GameAnalytics"].EventNames);
        Assert.Empty(_providers["Adjust"].Events);
    }

    [Fact]
    public void A_provider_that_is_not_ready_holds_only_its_own_deliveries_and_gets_them_in_order_once_ready()
    {
        // The name is added before Init so that the instance begins unready. Afterwards a test
        // changes Ready on the instance itself.
        _providers.StartNotReady.Add("Facebook");
        var center = new AnalyticsCenter();
        center.Init();
        _host.Host.Advance(0.3);

        center.SendEvent("a", To("Facebook", "GameAnalytics"));
        center.SendEvent("b", To("Facebook", "GameAnalytics"));
        _host.Host.Advance(0.5);
        // GameAnalytics has both events while Facebook has none, so one provider's wait must not
        // block another's deliveries.
        Assert.Equal(["a", "b"], EventsOf("GameAnalytics"));
        Assert.Empty(EventsOf("Facebook"));

        _providers["Facebook"].Ready = true;
        // A tenth of a second is enough for both held events to follow, still in the order they
        // were sent.
        _host.Host.Advance(0.1);
        Assert.Equal(["a", "b"], EventsOf("Facebook"));
    }

    [Fact]
    public void Every_provider_gets_its_own_copy_of_the_normalised_parameters()
    {
        var center = new AnalyticsCenter();
        center.Init();
        _host.Host.Advance(0.3);

        // Time is not advanced between this call and the checks, so with the center initialised
        // and the providers ready, delivery happens within SendEvent.
        center.SendEvent("e", To("Facebook", "GameAnalytics"), 2f, new() { ["k"] = 1 });

        var facebook = _providers["Facebook"].Events.Single(e => e.Key == "e");
        var ga = _providers["GameAnalytics"].Events.Single(e => e.Key == "e");
        // Equal content in separate dictionaries means that a provider changing its parameters
        // cannot alter what another one sees.
        Assert.NotSame(facebook.Parameters, ga.Parameters);
        Assert.Equal(facebook.Parameters, ga.Parameters);
        Assert.Equal(2f, facebook.Value);
    }

    [Fact]
    public void A_provider_that_throws_is_logged_and_the_others_still_get_the_event()
    {
        using var log = Log.Capture();
        var center = new AnalyticsCenter();
        center.Init();
        _host.Host.Advance(0.3);
        // Facebook is named first in the call below, so its exception comes before GameAnalytics
        // has been served.
        _providers["Facebook"].ThrowOnEvent = true;

        center.SendEvent("e", To("Facebook", "GameAnalytics"));
        _host.Host.Advance(0.1);

        Assert.Equal(["e"], EventsOf("GameAnalytics"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("library down", StringComparison.Ordinal));
    }

    [Fact]
    public void An_event_without_providers_logs_both_lines_reaches_nobody_and_is_still_counted()
    {
        KitHost.ShowAllSources();
        using var log = Log.Capture();
        var center = new AnalyticsCenter();
        center.Init();
        _host.Host.Advance(0.3);

        center.SendEvent("x", null);
        _host.Host.Advance(0.3);

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message == "[analytics]: No providers defined for event with key 'x', not sending anything!");
        Assert.Contains("[shell]: Event x couldn't be sent because no provider was given.", log.Lines);
        // The count is stored under a fixed prefix plus the event name and rises even though
        // nobody received the event. The spelling "occurence" is part of the stored key.
        Assert.Equal(1, _host.Preferences.GetInt("event_occurence_x"));
        Assert.DoesNotContain(_providers.Journal, j => j.EndsWith(":x", StringComparison.Ordinal));
    }

    [Fact]
    public void Passing_the_gate_logs_the_event_with_its_parameters_when_the_analytics_source_is_shown()
    {
        KitHost.ShowAllSources();
        using var log = Log.Capture();
        var center = new AnalyticsCenter();
        center.Init();
        _host.Host.Advance(0.3);

        center.SendEvent("shown", To("Facebook"), 1.5f, new() { ["k"] = "v" });

        var line = Assert.Single(log.Lines, l => l.Contains("Sending Event 'shown", StringComparison.Ordinal));
        // The two checks fix the start and the closing quote but leave room between them for
        // further parameters after "k: v".
        Assert.StartsWith("[analytics]: Sending Event 'shown: 1.5\nParams:\nk: v\n", line, StringComparison.Ordinal);
        Assert.EndsWith("'", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Names_without_a_provider_instance_are_skipped_and_a_name_listed_twice_is_served_twice()
    {
        var center = new AnalyticsCenter();
        center.Init();
        _host.Host.Advance(0.3);

        // Two of the four entries have no instance and are passed over without stopping the rest.
        // The list is not reduced to distinct names, so Facebook gets the event twice.
        center.SendEvent("e", To("Firebase", "Facebook", "Amplitude", "Facebook"));

        Assert.Equal(["e", "e"], EventsOf("Facebook"));
        Assert.Empty(EventsOf("GameAnalytics"));
    }

    [Fact]
    public void A_failed_transaction_reaches_Telvane_as_a_transaction_and_the_other_gameplay_providers_as_an_event()
    {
        var center = new AnalyticsCenter();
        center.Init();
        _host.Host.Advance(0.3);

        _ = center.SendTransaction(PURCHASE_STATUS.FAILED, "funnel", "coins", "EUR", 2, 0.5, new() { ["extra"] = 1 }, "info");
        _host.Host.Advance(0.1);

        Assert.Equal([(PURCHASE_STATUS.FAILED, "coins", 2, 0.5)], _providers["GoogleTelvane"].Transactions);
        // Telvane must not get the event form on top of the transaction, or one failed purchase
        // would show up twice.
        Assert.DoesNotContain("purchase failed", _providers["GoogleTelvane"].EventNames);
        // Adjust is not among the gameplay providers, so a failure reaches it neither as an event
        // nor as a transaction.
        Assert.Empty(_providers["Adjust"].Journal());
        foreach (var name in new[] { "Facebook", "GameAnalytics" })
        {
            Assert.Empty(_providers[name].Transactions);
            var e = Assert.Single(_providers[name].Events, x => x.Key == "purchase failed");
            Assert.Equal(1f, e.Value);
            Assert.Equal("coins", e.Parameters["product id"]);
            Assert.Equal(2, e.Parameters["quantity"]);
            Assert.Equal(0.5, e.Parameters["unit price"]);
            Assert.Equal("funnel", e.Parameters["purchasefunnelid"]);
            Assert.Equal("info", e.Parameters["otherinfos"]);
            // The caller's own parameters are merged with the purchase fields and do not replace
            // them.
            Assert.Equal(1, e.Parameters["extra"]);
        }
    }

    [Fact]
    public void A_successful_transaction_reaches_every_configured_provider_one_after_the_other_each_once_ready()
    {
        _providers.StartNotReady.Add("Facebook");
        var center = new AnalyticsCenter();
        center.Init();
        _host.Host.Advance(0.3);

        _ = center.SendTransaction(PURCHASE_STATUS.SUCCEED, "funnel", "coins", "EUR", 1, 1.99);
        _host.Host.Advance(0.5);
        // Facebook is unready, and GameAnalytics and GoogleTelvane wait behind it although they
        // are ready. Successful transactions form one chain across providers, unlike events, where
        // a wait holds up only the provider concerned.
        Assert.Equal(["Adjust:transaction:SUCCEED"], Transactions());

        _providers["Facebook"].Ready = true;
        _host.Host.Advance(0.2);
        // The order here differs from the one in which the fakes were registered: Adjust comes
        // first and GoogleTelvane last.
        Assert.Equal(["Adjust:transaction:SUCCEED", "Facebook:transaction:SUCCEED", "GameAnalytics:transaction:SUCCEED", "GoogleTelvane:transaction:SUCCEED"], Transactions());
        Assert.DoesNotContain(_providers.Journal, j => j.Contains("purchase", StringComparison.Ordinal));

        // The query runs again at each call, so the second check sees the entries added since the
        // first.
        IEnumerable<string> Transactions() => _providers.Journal.Where(j => j.Contains(":transaction:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_provider_that_throws_on_a_successful_transaction_does_not_stop_the_providers_after_it_and_is_reported_once()
    {
        using var log = Log.Capture();
        var center = new AnalyticsCenter();
        center.Init();
        _host.Host.Advance(0.3);
        _providers["Adjust"].ThrowOnTransaction = true;

        _ = center.SendTransaction(PURCHASE_STATUS.SUCCEED, "funnel", "coins", "EUR", 1, 1.99);
        // The second purchase makes the single report below meaningful: Adjust is set to throw
        // throughout, yet only one log entry may mention it.
        _ = center.SendTransaction(PURCHASE_STATUS.SUCCEED, "funnel", "gems", "EUR", 2, 0.99);
        _host.Host.Advance(0.5);

        foreach (var name in new[] { "Facebook", "GameAnalytics", "GoogleTelvane" })
        {
            // Both products must arrive in sending order, so a failure early in the chain neither
            // drops nor reorders what follows.
            Assert.Equal(["coins", "gems"], _providers[name].Transactions.Select(t => t.ProductId));
        }

        var report = Assert.Single(log.Entries, e => e.Message.Contains("store down", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, report.Level);
        Assert.Contains("Adjust", report.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_user_property_without_a_list_warns_and_goes_to_the_gameplay_providers()
    {
        using var log = Log.Capture();
        var center = new AnalyticsCenter();
        center.Init();
        _host.Host.Advance(0.3);

        _ = center.SetUserProperty("k", 3);
        _ = center.SetUserProperty("named", "v", To("Adjust"));
        _host.Host.Advance(0.1);

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message == "[analytics]: UserProperty k:3 was set to an empty list of providers. It has been sent to gameplay providers by default.");
        foreach (var name in new[] { "Facebook", "GameAnalytics", "GoogleTelvane" })
        {
            Assert.Contains(("k", (object)3), _providers[name].Properties);
            // The test never sets this property; the center sends it to the gameplay providers by
            // itself.
            Assert.Contains(("is Korveler", (object)false), _providers[name].Properties);
        }

        // The exact list shows that Adjust got neither the default-routed "k" nor the center's own
        // property, only what named it.
        Assert.Equal([("named", (object)"v")], _providers["Adjust"].Properties);
    }

    [Fact]
    public void After_a_reset_calls_wait_for_the_next_Init_and_nothing_reaches_the_old_providers()
    {
        _providers.StartNotReady.Add("Facebook");
        var center = new AnalyticsCenter();
        center.Init();
        _host.Host.Advance(0.3);
        // The old instances are kept in variables because looking them up by name after the second
        // Init returns their replacements.
        var oldFacebook = _providers["Facebook"];
        var oldGa = _providers["GameAnalytics"];
        center.SendEvent("held", To("Facebook"));
        center.lastLevelStarted = 4;

        center.Reset();
        Assert.Equal(-1, center.lastLevelStarted);
        center.SendEvent("after", To("Facebook", "GameAnalytics"));
        _host.Host.Advance(1);
        // Making the old Facebook ready shows that "held" was dropped by the reset and was not
        // merely still waiting for readiness.
        oldFacebook.Ready = true;
        _host.Host.Advance(1);
        Assert.Empty(oldFacebook.Events);
        Assert.DoesNotContain("after", oldGa.EventNames);

        // The list is emptied before the second Init so that the new Facebook starts ready and can
        // take "after" at once.
        _providers.StartNotReady.Clear();
        center.Init();
        _host.Host.Advance(0.3);

        Assert.NotSame(oldFacebook, _providers["Facebook"]);
        // "after" was sent between Reset and Init and survives, whereas "held", sent before the
        // reset, must not reach the new instance.
        Assert.Equal(["after"], EventsOf("Facebook"));
        Assert.Equal(["after"], EventsOf("GameAnalytics"));
        Assert.Empty(oldFacebook.Events);
    }

    [Fact]
    public void A_new_instance_queued_behind_a_dropped_instance_of_the_same_name_still_waits_for_its_own_readiness()
    {
        _providers.StartNotReady.Add("Facebook");
        var center = new AnalyticsCenter();
        center.Init();
        _host.Host.Advance(0.3);
        // This delivery is still waiting on the first instance when Reset drops it. The second
        // instance has the same name and is unready too, so a wait tracked by name alone could mix
        // the two up.
        center.SendEvent("held", To("Facebook"));
        center.Reset();
        center.Init();
        _host.Host.Advance(0.3);
        var current = _providers["Facebook"];

        center.SendEvent("one", To("Facebook"));
        center.SendEvent("two", To("Facebook"));
        _host.Host.Advance(1);
        Assert.Empty(current.Events);

        current.Ready = true;
        _host.Host.Advance(0.2);
        // Only the events sent after the second Init appear, in order; "held" does not pass to the
        // successor.
        Assert.Equal(["one", "two"], EventsOf("Facebook"));
    }

    [Fact]
    public void Providers_start_in_registration_order_with_consent_and_only_when_a_record_names_them()
    {
        // This set takes the place of the one in the field: the center created next lists exactly
        // these three names.
        var set = new FakeProviderSet("GoogleTelvane", "Adjust", "NoRecord");
        var center = new AnalyticsCenter();

        Assert.Equal(Cellblock.Kit.Services.ServiceStatus.SUCCESS, ServiceStatusOf(center));

        Assert.Equal(["GoogleTelvane", "Adjust", "NoRecord"], center.Providers!.Keys);
        // Consent comes before init for each provider, and one provider is finished before the
        // next begins. NoRecord is listed in Providers but has no entry here, because it is never
        // started.
        Assert.Equal(["GoogleTelvane:consent:True", "GoogleTelvane:init", "Adjust:consent:True", "Adjust:init"], set.Journal);
        Assert.Equal(1, set["GoogleTelvane"].Inits);
        Assert.Equal(1, set["Adjust"].Inits);
        Assert.Equal(0, set["NoRecord"].Inits);
        Assert.IsType<Cellblock.Kit.Analytics.Providers.Adjust.AdjustAnalyticsConfig>(set["Adjust"].configuration);

        static Cellblock.Kit.Services.ServiceStatus ServiceStatusOf(AnalyticsCenter c) => c.Init();
    }

    [Fact]
    public void Two_providers_with_one_name_stop_the_start_up_with_a_failure()
    {
        _ = new FakeProviderSet("Facebook", "Facebook");
        using var log = Log.Capture();
        var center = new AnalyticsCenter();

        // The clash is returned as a status and logged with the duplicate name, so callers need to
        // look at the result and not wait for an exception.
        Assert.Equal(Cellblock.Kit.Services.ServiceStatus.FAILURE, center.Init());
        Assert.False(center.IsInit);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Facebook'", StringComparison.Ordinal));
    }

    [Fact]
    public void Init_callbacks_reach_a_named_provider_and_an_unknown_name_is_warned_about()
    {
        KitHost.ShowAllSources();
        using var log = Log.Capture();
        var center = new AnalyticsCenter();
        center.Init();
        var calls = 0;

        center.RegisterProvidersInitCallBack("Facebook", () => calls++);
        center.RegisterProvidersInitCallBack("Nobody", () => calls++);

        // The clock has not moved since the registrations, so a callback for a provider that is
        // already initialised runs within the registering call. A count of 1 also shows that the
        // one for "Nobody" did not run.
        Assert.Equal(1, calls);
        Assert.Contains("[shell]: The provider 'Nobody' you registered a CallBack for can't be found", log.Lines);
    }

    [Fact]
    public void WaitForAllInits_completes_once_the_center_and_every_provider_are_ready()
    {
        _providers.StartNotReady.Add("GameAnalytics");
        var center = new AnalyticsCenter();
        // The task is requested before Init, so it has to wait for the center as well as for the
        // providers.
        var all = center.WaitForAllInits();
        center.Init();
        _host.Host.Advance(0.5);
        // Half a second after Init only GameAnalytics is still unready, and that alone must keep
        // the task open.
        Assert.False(all.IsCompleted);

        _providers["GameAnalytics"].Ready = true;
        _host.Host.Advance(0.2);
        Assert.True(all.IsCompletedSuccessfully);
    }
}

internal static class FakeProviderJournal
{
    /// <summary>
    /// Event keys come first and transaction statuses after them, whatever their order in time: an
    /// event "e" recorded after a failed transaction still gives "e", "FAILED". Properties, consent
    /// and init calls are left out, so an empty result speaks only for events and transactions.
    /// </summary>
    public static IEnumerable<string> Journal(this FakeProvider provider) =>
        provider.Events.Select(e => e.Key).Concat(provider.Transactions.Select(t => t.Status.ToString()));
}
