/*
 * Sends events, transactions and user properties through the provider and checks, as text, the
 * attributes of the messages that a loopback Pub/Sub received. A test boots the host, usually
 * through Start, queues its calls, and then pumps the host until the expected messages are there.
 * The start-up batch puts a session start at index 0 of the event list, so waits that pass 1 skip
 * it and result index 0 is the first event the test sent. Stored records, configurations and the
 * application selection are set up before the boot.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Telvane;
using Cellblock.Kit.Tests.Telvane.Support;

namespace Cellblock.Kit.Tests.Telvane;

/// <summary>What the Telvane provider publishes for events, transactions and user properties, read from a loopback Pub/Sub.</summary>
public sealed class TelvanePayloadTests : IDisposable
{
    private readonly TelvaneHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Boots the kit and waits for the start-up batch, so what follows forms batches of its own.</summary>
    private GoogleTelvane Start()
    {
        _host.Boot();
        _host.WaitForEvents(0, "session start");
        // User properties are published apart from events, so seeing the session start does not
        // show that they have arrived. Tests that count payloads afterwards need this one out of
        // the way.
        _host.PumpUntil(() => _host.UserProperties.Count >= 1, "the init user properties");
        return _host.Telvane;
    }

    /// <summary>
    /// Attributes use a decimal point whatever the machine's locale, so the culture is fixed here.
    /// </summary>
    private static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>
    /// Seven events are sent without pumping in between, so they share a batch and result indexes
    /// follow the order of sending. Transaction keys keep their plain names on the two events that
    /// carry the complete set; on the events with just one of these keys it gets the custom_
    /// prefix.
    /// </summary>
    [Fact]
    public void Names_and_keys_are_checked_against_the_backend_vocabulary()
    {
        var telvane = Start();
        using var log = Log.Capture();
        var transaction = new Dictionary<string, object?> { ["product_id"] = "sku", ["currency_code"] = "EUR", ["quantity"] = 1, ["unit_price"] = 99.0, ["purchase_funnel_id"] = "f" };

        telvane.SendEvent("spaced", 1f, new() { ["my key"] = 1 });
        telvane.SendEvent("collision", 1f, new() { ["my key"] = 1, ["my_key"] = 2 });
        telvane.SendEvent("reserved", 1f, new() { ["user_id"] = "caller", ["batch_id"] = "mine" });
        telvane.SendEvent("ordinary", 1f, new() { ["quantity"] = 3 });
        telvane.SendEvent("succeed purchase", 0f, new(transaction));
        telvane.SendEvent("failed purchase", 0f, new() { ["product_id"] = "sku" });
        telvane.SendEvent("carrier", 1f, new(transaction));
        var events = _host.WaitForEvents(1, "spaced", "collision", "reserved", "ordinary", "succeed purchase", "custom_failed purchase", "carrier");

        Assert.Equal("1", events[0]["my_key"]);
        Assert.False(events[0].Has("my key"));
        // Both keys reduce to my_key. The one already spelt that way keeps its value 2, and the
        // value 1 is dropped with a log line.
        Assert.Equal("2", events[1]["my_key"]);
        Assert.False(events[1].Has("my key"));
        Assert.Contains("ReformatKeysWithUnderscore: my_key already exists with value 2, my key with 1 value will be removed", log.Lines);
        // The caller's values survive under the prefix while the plain names stay with the client:
        // user_id is the one in the stored record.
        Assert.Equal(("caller", "mine"), (events[2]["custom_user_id"], events[2]["custom_batch_id"]));
        Assert.Equal(_host.StoredRecord()["userId"]!.GetValue<string>(), events[2]["user_id"]);
        Assert.Equal("3", events[3]["custom_quantity"]);
        Assert.False(events[3].Has("quantity"));
        Assert.Equal(("sku", "EUR", "1", "99", "f"), (events[4]["product_id"], events[4]["currency_code"], events[4]["quantity"], events[4]["unit_price"], events[4]["purchase_funnel_id"]));
        Assert.Equal("sku", events[5]["custom_product_id"]);
        Assert.False(events[5].Has("product_id"));
        Assert.Equal("sku", events[6]["product_id"]);

        // One batch: one request, one batch id that the transport was given.
        Assert.Single(events.Select(e => e["batch_id"]).Distinct());
        Assert.Single(_host.Google.Publishes, r => r.Topic == "user_event" && r.MessageCount == 7);
    }

    [Fact]
    public void Every_event_carries_the_client_fields_with_platform_values_from_this_machine()
    {
        var telvane = Start();

        telvane.SendEvent("plain", 2.5f, new() { ["id"] = "event-id", ["client_ts"] = "123" });
        var e = _host.WaitForEvents(1, "plain").Single();

        Assert.Equal("2.5", e["value"]);
        Assert.Equal(("event-id", "123"), (e["id"], e["client_ts"]));
        Assert.Equal(("android", TelvaneHost.Slug, "42"), (e["platform"], e["app_slug"], e["app_build"]));
        Assert.Equal(_host.World.Application.Version, e["app_version"]);
        Assert.Equal(TelvaneClient.SessionId, e["session_id"]);
        Assert.Equal("1", e["session_number"]);
        Assert.Equal((AnalyticsCenterVersion.Version, "2.4.0", "2.0.3"), (e["analytics_center_version"], e["telvane_version"], e["pubsub_wrapper_version"]));
        Assert.False(e.Has("ab_test_name"));
        Assert.False(e.Has("conversion_value"));
        Assert.False(e.Has("korvel_device_id"));

        var props = _host.UserProperties[0];
        Assert.Equal(RuntimeInformation.OSDescription, props["os_version"]);
        Assert.Equal(_host.World.Application.DeviceModel, props["device_model"]);
        Assert.Equal(_host.World.Application.Version, props["app_version"]);
        Assert.False(props.Has("session_id"));
        Assert.False(props.Has("app_build"));
    }

    [Fact]
    public void With_no_application_selected_the_slug_is_empty_and_the_build_is_0_logged_once()
    {
        TelvaneHost.SelectApplication(null);
        // Captures from before the boot, because the session start could already raise the
        // warning. Single then proves that three events together log it once.
        using var log = Log.Capture();
        var telvane = Start();

        telvane.SendEvent("a", 1f, []);
        telvane.SendEvent("b", 1f, []);
        var events = _host.WaitForEvents(1, "a", "b");

        Assert.All(events, e => Assert.Equal(("", "0"), (e["app_slug"], e["app_build"])));
        Assert.Single(log.Entries, l => l.Level == LogLevel.Warning && l.Message.Contains("no application is selected", StringComparison.Ordinal));
    }

    [Fact]
    public void A_b_test_and_conversion_value_events_update_the_record_and_the_events_after_them()
    {
        var telvane = Start();

        // The last word is the group and the word before it the test: blue and onboarding. The
        // next event names no group and leaves the stored pair as it is.
        telvane.SendEvent("ab onboarding blue", 1f, []);
        telvane.SendEvent("ab onboarding", 1f, []);
        // The value shows on this event already, the version just on later ones. The update to 13
        // gives no version, so the stored 2024a stays beside the new value.
        telvane.SendEvent("conversion value update", 1f, new() { ["conversion_value"] = 12, ["version"] = "2024a" });
        // The stored 12 goes out under this name, not the 99 passed here.
        telvane.SendEvent("later", 1f, new() { ["conversion_value"] = 99 });
        telvane.SendEvent("conversion value update", 1f, new() { ["conversion_value"] = 13 });
        telvane.SendEvent("after", 1f, []);
        var e = _host.WaitForEvents(1, "ab onboarding blue", "ab onboarding", "conversion value update", "later", "conversion value update", "after");

        Assert.All(e, m => Assert.Equal(("onboarding", "blue"), (m["ab_test_name"], m["ab_group_name"])));
        Assert.False(e[0].Has("conversion_value"));
        Assert.Equal("12", e[2]["conversion_value"]);
        Assert.False(e[2].Has("conv_value_version"));
        Assert.Equal(("12", "2024a"), (e[3]["conversion_value"], e[3]["conv_value_version"]));
        Assert.False(e[4].Has("conv_value_version"));
        Assert.Equal(("13", "2024a"), (e[5]["conversion_value"], e[5]["conv_value_version"]));

        _host.Settle();
        var record = _host.StoredRecord();
        Assert.Equal(("onboarding", "blue"), (record["abTestName"]!.GetValue<string>(), record["abGroupName"]!.GetValue<string>()));
        Assert.Equal((13, "2024a"), (record["conversionValue"]!.GetValue<int>(), record["conversionValueVersion"]!.GetValue<string>()));
    }

    [Fact]
    public void Three_events_within_the_interval_leave_as_one_batch_after_five_seconds()
    {
        var telvane = Start();
        var requests = _host.PublishAttempts;

        telvane.SendEvent("one", 1f, []);
        _host.Host.Advance(1);
        telvane.SendEvent("two", 1f, []);
        _host.Host.Advance(2);
        telvane.SendEvent("three", 1f, []);
        // Brings the time since the first event to 1 + 2 + 1.8 = 4.8 seconds, just short of the
        // five-second interval.
        _host.Host.Advance(1.8);
        _host.Settle();
        Assert.Equal(requests, _host.PublishAttempts);

        var events = _host.WaitForEvents(1, "one", "two", "three");
        Assert.Single(events.Select(e => e["batch_id"]).Distinct());
        Assert.Matches("^[0-9a-f]{32}$", events[0]["batch_id"]);
        Assert.NotEqual(_host.Events[0]["batch_id"], events[0]["batch_id"]);
    }

    [Fact]
    public void Losing_focus_a_second_after_the_first_event_stores_the_batch_and_sends_the_user_properties()
    {
        var telvane = Start();
        var properties = _host.UserProperties.Count;
        telvane.SendEvent("open", 1f, []);
        _host.Host.Advance(1);

        _host.World.SetFocus(false);
        // Keeps the host running after the loss, so that a missing event means it was held back,
        // not that it had no time to leave.
        _host.Run(10);

        Assert.DoesNotContain(_host.Events, e => e.Name is "open" or "lose focus");
        var stored = Assert.Single(_host.StoredFailedMessages());
        Assert.Contains("\"name\":\"open\"", stored!["dataString"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.Contains("\"name\":\"lose focus\"", stored["dataString"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.Equal(properties + 1, _host.UserProperties.Count);
    }

    [Fact]
    public void A_transaction_carries_hundredths_the_total_and_the_build_and_leaves_the_callers_map_alone()
    {
        Start();
        var properties = _host.UserProperties.Count;
        var callers = new Dictionary<string, object?> { ["shop"] = "main" };

        // The price is given in whole units and leaves in hundredths: 0.99 becomes 99, and the
        // total is 2 × 99 = 198.
        _ = _host.Center.SendTransaction(PURCHASE_STATUS.SUCCEED, "funnel-1", "sku", "EUR", 2, 0.99, callers, "gift");
        var e = _host.WaitForEvents(1, "succeed purchase").Single();

        Assert.Equal(99, Number(e["unit_price"]), 6);
        Assert.Equal(198, Number(e["iap_total"]), 6);
        Assert.Equal(("2", "EUR", "funnel-1", "sku", "gift", "main"), (e["quantity"], e["currency_code"], e["purchase_funnel_id"], e["product_id"], e["other_infos"], e["shop"]));
        // The build appears twice: the client's own field, and the transaction's parameter of the
        // same name, which is moved under the prefix.
        Assert.Equal(("42", "42"), (e["app_build"], e["custom_app_build"]));
        Assert.Equal("0", e["value"]);
        Assert.Equal(["shop"], callers.Keys);
        Assert.True(_host.UserProperties.Count > properties);
    }

    [Fact]
    public void User_properties_are_stored_as_invariant_text_reserved_names_move_aside_and_every_payload_carries_them()
    {
        // Seeds the record before the boot so that country already has a value for the caller's
        // property to clash with.
        DataCache.SetObject(TelvaneClient.COMMON_DATASTORE, new CommonTelvaneDataStore { userId = "0123456789abcdef0123456789abcdef", country = "France" });
        var telvane = Start();
        _host.Settle();
        var before = _host.UserProperties.Count;
        using var log = Log.Capture();
        var culture = CultureInfo.CurrentCulture;
        // French formatting writes 0.5 as 0,5, so the test would catch text made with the current
        // culture. The finally block restores the culture even when a call throws.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        try
        {
            telvane.SetUserProperty("country", "Narnia");
            telvane.SetUserProperty("ratio", 0.5f);
            telvane.SetUserProperty("level", 3);
            telvane.SetUserProperty("vip", true);
            telvane.SetUserProperty("nothing", (string)null!);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        _host.PumpUntil(() => _host.UserProperties.Count >= before + 5, "five user-property payloads");
        // The last payload comes from the null property, yet it holds the values of the calls
        // before it: properties accumulate. The null one still causes a payload but adds no key.
        var last = _host.UserProperties[^1];
        Assert.Equal(("France", "Narnia"), (last["country"], last["custom_country"]));
        Assert.Equal(("0.5", "3", "True"), (last["ratio"], last["level"], last["vip"]));
        Assert.False(last.Has("nothing"));
        Assert.Contains("The key 'country' can't be used for an user property, it will be renamed 'custom_country'.", log.Lines);
        Assert.Equal(5, _host.UserProperties.Skip(before).Select(p => p["batch_id"]).Distinct().Count());
    }

    [Fact]
    public void A_batch_delivered_on_retry_is_reported_with_its_counts_and_looks_the_location_up_again_after_a_minute()
    {
        _host.Boot(withLocation: true);
        _host.WaitForEvents(0, "session start");
        Assert.Equal(1, DeviceLocationManager.Fetches);

        _host.Google.PublishFailureStatus = 503;
        var attempts = _host.PublishAttempts;
        _host.Telvane.SendEvent("lost", 1f, []);
        _host.PumpUntil(() => _host.PublishAttempts > attempts, "the refused publish");
        _host.Settle();

        // Moves past the minute after which the location is looked up again; the earlier lookup
        // count was 1.
        _host.Clock.Advance(61);
        _host.Google.PublishFailureStatus = 0;
        // Gives the provider something to publish now that the service answers again, and with it
        // the chance to resend the refused batch.
        _host.Telvane.SetUserProperty("k", "v");
        var events = _host.WaitForEvents(1, "lost", "user event batch retry succeed");

        // The report names the batch by the id its events still carry, so a retry does not assign
        // a new one. One resend gives 1 batch retry and 0 queue retries.
        Assert.Equal((events[0]["batch_id"], "1", "0"), (events[1]["succeeded_batch_id"], events[1]["batch_retries"], events[1]["queue_retries"]));
        Assert.Equal(2, DeviceLocationManager.Fetches);
    }

    [Fact]
    public void Events_from_eight_threads_at_once_each_arrive_once_in_their_thread_order_while_batches_are_handed_over()
    {
        // An interval of 0 makes batches leave while the threads are still adding events, which is
        // the overlap under test. It has to be in place before the boot.
        AnalyticsProviderConfig.SetAuthored(new AnalyticsProviderConfig { configurations = [new GoogleTelvaneConfig { batchingIntervalInSec = 0 }] });
        var telvane = Start();
        var skip = _host.Events.Count;
        var senders = Enumerable.Range(0, 8).Select(thread => Task.Run(() =>
        {
            for (var seq = 0; seq < 100; seq++)
            {
                telvane.SendEvent("threaded", 1f, new() { ["thread"] = thread, ["seq"] = seq });
            }
        })).ToArray();

        // The test thread pumps while the tasks send. Settling afterwards gives duplicates time to
        // arrive, so the exact count of 800 rules out both loss and repetition.
        _host.PumpUntil(() => senders.All(t => t.IsCompleted) && _host.Events.Count >= skip + 800, "800 events");
        _host.Settle();

        var arrived = _host.Events.Skip(skip).Where(e => e.Name == "threaded").ToList();
        Assert.Equal(800, arrived.Count);
        // Order is checked within a thread only, since the eight interleave freely. GroupBy keeps
        // arrival order, so a group must read 0 to 99.
        foreach (var thread in arrived.GroupBy(e => e["thread"]))
        {
            Assert.Equal(Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)), thread.Select(e => e["seq"]));
        }
    }
}
