/*
 * Follows messages from PubSubWrapper's static calls to the loopback endpoint, or into the
 * persisted store when they cannot be sent. A stored message is tried again after a later publish
 * succeeds, and then shows up in the bed's Delivered list with its retry counts. Tests steer the
 * outcome through the endpoint's failure switches, the bed's Reachable flag and the world's focus.
 * Because the wrapper is static, a test starts its own bed or resets the wrapper before using it.
 */
using Cellblock.Kit.Telvane.PubSub;
using Cellblock.Kit.Tests.Telvane.PubSub.Support;

namespace Cellblock.Kit.Tests.Telvane.PubSub;

public sealed class PublishingTests
{
    [Fact]
    public void An_event_batch_is_one_request_of_attribute_only_messages_in_order()
    {
        using var bed = TransportBed.Start();
        bed.InitWithToken();

        // The first event has a null attribute, which is left out. The second has its own "name"
        // entry, which must not replace the event's name.
        PubSubWrapper.SendEvents(
            [
                ("level start", 1.5f, new Dictionary<string, object?> { ["batch_id"] = "b1", ["level"] = 3, ["won"] = true, ["ratio"] = 0.25, ["none"] = null }),
                ("coin", 2f, new Dictionary<string, object?> { ["batch_id"] = "b1", ["name"] = "ignored", ["menu"] = "game" }),
            ],
            "b1",
            false);
        bed.Until(() => bed.Google.Messages.Count == 2);

        var request = Assert.Single(bed.Google.Publishes);
        Assert.Equal(("korvel-api", "user_event", 2, "application/json"), (request.Project, request.Topic, request.MessageCount, request.Accept));
        // The order is part of the check: name and value first, then the dictionary's entries as
        // they were added. Everything becomes text, so true is sent as "True" and 1.5f as "1.5".
        Assert.Equal(
            ["name=level start", "value=1.5", "batch_id=b1", "level=3", "won=True", "ratio=0.25"],
            bed.Google.Messages[0].Attributes.Select(a => a.Key + "=" + a.Value));
        Assert.Equal(["name=coin", "value=2", "batch_id=b1", "menu=game"], bed.Google.Messages[1].Attributes.Select(a => a.Key + "=" + a.Value));
    }

    [Fact]
    public void A_user_property_payload_is_one_message_on_its_topic()
    {
        using var bed = TransportBed.Start();
        bed.InitWithToken();

        PubSubWrapper.SetUserProperty(new() { ["user_id"] = "u1", ["nb_sessions"] = 4, ["client_ts"] = 1767268800000L, ["batch_id"] = "p1" }, "p1");
        bed.Until(() => bed.Google.Messages.Count == 1);

        var message = Assert.Single(bed.Google.Messages);
        Assert.Equal("user_property", message.Topic);
        // Unlike an event, this payload gets no name or value attribute; the message holds just
        // the dictionary's entries.
        Assert.Equal(["user_id=u1", "nb_sessions=4", "client_ts=1767268800000", "batch_id=p1"], message.Attributes.Select(a => a.Key + "=" + a.Value));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Messages_made_before_the_first_token_are_held_then_sent_or_stored(bool focus)
    {
        using var bed = TransportBed.Start();
        bed.Google.TokenDelayMilliseconds = 400;
        bed.Init();
        // The endpoint logs the request before its delay starts, so this wait ends while the token
        // is still on its way and the three batches below have to be held.
        bed.Until(() => bed.Google.RequestLog.Contains("token"));

        for (var i = 1; i <= 3; i++)
        {
            PubSubWrapper.SendEvents([TransportBed.Event("e", "b" + i)], "b" + i, false);
        }

        if (!focus)
        {
            // Focus is lost after the batches are made but before the token arrives, which turns
            // sending into storing.
            bed.Kit.World.SetFocus(false);
        }

        bed.Until(() => bed.Wrapper.TriedToGetTokenOnce && bed.Idle());

        Assert.Equal(focus ? ["b1", "b2", "b3"] : [], bed.Google.Messages.Select(m => m.BatchId));
        // The raw preference text is checked as well, because a batch held only in memory would be
        // lost with the process.
        var stored = bed.Kit.Preferences.GetString(PubSubWrapper.StoreKey);
        Assert.Equal(focus ? [] : ["b1", "b2", "b3"], bed.StoredState().queue.Select(m => m.batchId));
        Assert.Equal(!focus, stored.Contains("\"b3\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_batch_stored_with_the_network_off_is_delivered_after_the_next_success_and_reported()
    {
        using var bed = TransportBed.Start();
        bed.InitWithToken();

        bed.Reachable = false;
        PubSubWrapper.SendEvents([TransportBed.Event("e", "b1")], "b1", false);
        bed.Until(() => bed.StoredState().queue.Count == 1);
        var stored = Assert.Single(bed.StoredState().queue);
        // The first failed attempt already counts as one own retry; no pass over the queue has
        // happened yet.
        Assert.Equal((1, 0), (stored.ownRetryCount, stored.queueRetryCount));
        Assert.Empty(bed.Google.Messages);

        bed.Reachable = true;
        // Being reachable again is not what sends b1: the success of b2 starts the retry, hence
        // the order b2, b1.
        PubSubWrapper.SendEvents([TransportBed.Event("e", "b2")], "b2", false);
        bed.Until(() => bed.Delivered.Count == 1 && bed.Idle());

        // The tuple reads: is it a user property, batch id, own retry count, queue retry count.
        // The counts are those held before the successful retry.
        Assert.Equal([(false, "b1", 1, 0)], bed.Delivered);
        Assert.Equal(["b2", "b1"], bed.Google.Messages.Select(m => m.BatchId));
        Assert.Empty(bed.StoredState().queue);
    }

    [Fact]
    public void A_retry_that_fails_goes_to_the_end_with_its_counts_and_stops_the_pass()
    {
        using var bed = TransportBed.Start();
        bed.InitWithToken();
        bed.Google.PublishFailureStatus = 503;
        foreach (var id in new[] { "b1", "b2", "b3" })
        {
            PubSubWrapper.SendEvents([TransportBed.Event("e", id)], id, false);
        }

        bed.Until(() => bed.Idle() && bed.StoredState().queue.Count == 3);
        bed.Google.PublishFailureStatus = 0;
        // The quotes are part of the match, so just the body with batch id "b1" is refused, with
        // 503, while the others would now be accepted.
        bed.Google.RefuseBodiesContaining = "\"b1\"";

        // Frames only once each request has answered, so the pass sees the failure before it would start the next retry.
        PubSubWrapper.SendEvents([TransportBed.Event("e", "ok")], "ok", false);
        SpinWait.SpinUntil(() => bed.Google.Messages.Count == 1, TimeSpan.FromSeconds(5));
        bed.StepAnswered(10);

        var queue = bed.StoredState().queue;
        // b1 was first in line, failed again and moved behind b3. Its own count rises to 2, while
        // b2 and b3 were not tried and stay at 1; the queue count is 1 for all three.
        Assert.Equal(["b2", "b3", "b1"], queue.Select(m => m.batchId));
        Assert.Equal([(1, 1), (1, 1), (2, 1)], queue.Select(m => (m.ownRetryCount, m.queueRetryCount)));
        // b2 and b3 would have been accepted, so their absence shows that the pass ended at b1's
        // failure.
        Assert.Equal(["ok"], bed.Google.Messages.Select(m => m.BatchId));
        Assert.Empty(bed.Delivered);
    }

    [Fact]
    public void Only_the_latest_failed_user_property_payload_is_kept_with_the_failures_counted()
    {
        using var bed = TransportBed.Start();
        bed.InitWithToken();
        bed.Google.PublishFailureStatus = 500;

        PubSubWrapper.SetUserProperty(new() { ["user_id"] = "u1", ["city"] = "Lyon" }, "p1");
        bed.Until(() => bed.Idle() && bed.StoredState().latestUserProp is not null);
        PubSubWrapper.SetUserProperty(new() { ["user_id"] = "u1", ["city"] = "Oslo" }, "p2");
        bed.Until(() => bed.Idle() && bed.StoredState().latestUserProp?.batchId == "p2");

        var kept = bed.StoredState().latestUserProp!;
        // p2 itself failed once, but the queue count carries on from p1's failure, which makes 2.
        Assert.Equal((1, 2), (kept.ownRetryCount, kept.queueRetryCount));
        Assert.Contains("Oslo", kept.dataString, StringComparison.Ordinal);
        Assert.Empty(bed.StoredState().queue);

        bed.Google.PublishFailureStatus = 0;
        // A successful event batch also releases the kept user property; no second SetUserProperty
        // call is needed. Lyon was replaced, so the topic receives Oslo alone.
        PubSubWrapper.SendEvents([TransportBed.Event("e", "b1")], "b1", false);
        bed.Until(() => bed.Delivered.Count == 1 && bed.Idle());

        Assert.Equal([(true, "p2", 1, 2)], bed.Delivered);
        Assert.Equal(["Oslo"], bed.Google.Messages.Where(m => m.Topic == "user_property").Select(m => m.Attributes["city"]));
        Assert.Null(bed.StoredState().latestUserProp);
    }

    /// <summary>
    /// Nine stored messages plus m9 reach the limit of ten. With focus the three oldest, m0 to m2,
    /// are removed; without focus all ten stay.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(false, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void A_full_queue_loses_its_oldest_messages_by_creation_time_only_with_focus(bool focus, int[] left)
    {
        using var bed = TransportBed.Start();

        // Nine messages of an earlier run, stored out of creation order.
        var now = (int)bed.Kit.Clock.UtcNow.ToUnixTimeSeconds();
        var earlier = new FailedMessagesDataStore();
        // A higher number means a newer message: m0 is dated 100 seconds back and m8 92. The
        // shuffled order makes removal by list position give a different result from removal by
        // creation time.
        foreach (var age in new[] { 2, 7, 0, 5, 1, 8, 3, 6, 4 })
        {
            earlier.queue.Add(new FailedMessage("x", "{}", "m" + age) { endPoint = bed.Settings.EventsRoute, creationTs = now - 100 + age });
        }

        Cellblock.Kit.Shell.DataCache.SetObject(PubSubWrapper.StoreKey, earlier);
        // The store is in place before Init, so the wrapper starts up as a new process that finds
        // messages left from before.
        Cellblock.Kit.Shell.DataCache.ResetForNewProcess();
        bed.InitWithToken(maxBatchesToKeep: 10, batchesToDelete: 3);
        bed.Google.PublishFailureStatus = 503;
        if (!focus)
        {
            bed.Kit.World.SetFocus(false);
        }

        bed.Kit.Clock.Advance(1);
        PubSubWrapper.SendEvents([TransportBed.Event("e", "m9")], "m9", false);
        bed.Until(() => bed.Idle() && bed.StoredState().queue.Any(m => m.batchId == "m9"));

        // Sorting makes this a check of which messages remain, not of their order; single digits
        // keep text order equal to number order.
        Assert.Equal(left.Select(i => "m" + i), bed.StoredState().queue.Select(m => m.batchId).Order());
    }

    [Fact]
    public void A_store_written_by_an_installed_copy_is_read_by_its_member_names_and_delivered()
    {
        using var bed = TransportBed.Start();
        var route = bed.Settings.EventsRoute;
        var body = "{\"messages\":[{\"attributes\":{\"name\":\"old\",\"value\":\"1\",\"batch_id\":\"old-1\"}}]}";
        // The body is a string inside the stored JSON, so it is serialized a second time to escape
        // its quotes. The member names are spelled out by hand: renaming one in the stored classes
        // would make stores already on devices unreadable, and this test would fail.
        var message = "{\"endPoint\":\"" + route + "\",\"dataString\":" + System.Text.Json.JsonSerializer.Serialize(body)
            + ",\"batchId\":\"old-1\",\"ownRetryCount\":3,\"queueRetryCount\":2,\"creationTs\":1700000000}";
        bed.Kit.Preferences.SetString(PubSubWrapper.StoreKey, "{\"value\":{\"queue\":[" + message + "],\"latestUserProp\":null}}");

        bed.InitWithToken();
        PubSubWrapper.SendEvents([TransportBed.Event("e", "new")], "new", false);
        bed.Until(() => bed.Delivered.Count == 1 && bed.Idle());

        Assert.Equal([(false, "old-1", 3, 2)], bed.Delivered);
        Assert.Equal(["new", "old-1"], bed.Google.Messages.Select(m => m.BatchId));
    }

    [Fact]
    public void A_flushed_batch_is_never_sent_but_found_in_the_persisted_store()
    {
        using var bed = TransportBed.Start();
        bed.InitWithToken();

        PubSubWrapper.SendEvents([TransportBed.Event("e", "flushed")], "flushed", true);
        // Gives a wrongly started request time to reach the endpoint before its log is checked.
        bed.For(0.3);

        Assert.DoesNotContain(bed.Google.RequestLog, r => r.StartsWith("publish", StringComparison.Ordinal));
        Assert.Contains("flushed", bed.Kit.Preferences.GetString(PubSubWrapper.StoreKey), StringComparison.Ordinal);
    }

    [Fact]
    public void A_batch_flushed_before_the_first_token_is_persisted_at_once()
    {
        using var bed = TransportBed.Start();
        bed.Google.TokenDelayMilliseconds = 300;
        bed.Init();

        PubSubWrapper.SendEvents([TransportBed.Event("e", "early")], "early", true);

        // There is no wait before this check: the store must be written within the SendEvents call
        // itself, while the token is still outstanding.
        Assert.Contains("early", bed.Kit.Preferences.GetString(PubSubWrapper.StoreKey), StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_batch_sends_nothing()
    {
        using var bed = TransportBed.Start();
        bed.InitWithToken();

        PubSubWrapper.SendEvents([], "b0", false);
        bed.For(0.2);

        // The token request is the only traffic, so an empty batch neither posts an empty envelope
        // nor stores one.
        Assert.Equal(["token"], bed.Google.RequestLog);
        Assert.Empty(bed.StoredState().queue);
    }

    [Fact]
    public void Using_the_publisher_before_init_says_so()
    {
        // Clears the static state another test may have left. The batch is empty on purpose: the
        // check for Init has to come before the early exit for empty batches.
        PubSubWrapper.ResetForNewProcess();
        var e = Assert.Throws<InvalidOperationException>(() => PubSubWrapper.SendEvents([], "b", false));
        Assert.Equal("You must call PubSubWrapper.Init() before using its other static methods", e.Message);
        Assert.False(PubSubWrapper.IsReady);
    }
}
