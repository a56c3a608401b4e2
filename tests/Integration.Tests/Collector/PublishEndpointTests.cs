/*
 * Checks what the publish endpoint accepts, refuses and counts. Each test publishes through a
 * fresh fixture, then compares the HTTP answer with the server's own store, reading kept messages
 * by topic and the running totals. Together they cover order and duplicates, size limits, tokens
 * and topics, and the delay worked out from client time stamps.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Cellblock.Collector;

namespace Cellblock.Integration.Tests.Collector;

public sealed class PublishEndpointTests
{
    /// <summary>
    /// Events share batch b1 unless told otherwise, so a duplicate count of 1 among them must come
    /// from the id and not the batch.
    /// </summary>
    private static Dictionary<string, string> Event(string id, string batch = "b1") =>
        new() { ["name"] = "level_start", ["value"] = "0", ["id"] = id, ["batch_id"] = batch };

    [Fact]
    public async Task Accepted_messages_are_kept_in_order_with_message_ids_and_repeats_are_counted_by_event_id()
    {
        await using var c = await CollectorFixture.StartAsync();
        var token = await c.Token();

        var first = await c.Publish("user_event", CollectorFixture.Body(Event("e1"), Event("e2")), token);
        // The repeated e2 arrives in a separate request. It is still kept, and only the duplicate
        // count records the repeat.
        var again = await c.Publish("user_event", CollectorFixture.Body(Event("e2"), Event("e3")), token);
        // User properties carry no id here, so the repeated batch_id is what marks the second one
        // as a duplicate.
        await c.Publish("user_property", CollectorFixture.Body(new Dictionary<string, string> { ["batch_id"] = "p1" }), token);
        await c.Publish("user_property", CollectorFixture.Body(new Dictionary<string, string> { ["batch_id"] = "p1" }), token);

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        using var doc = JsonDocument.Parse(await first.Content.ReadAsStringAsync());
        Assert.Equal(2, doc.RootElement.GetProperty("messageIds").GetArrayLength());
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(["e1", "e2", "e2", "e3"], c.Server.Store.All("user_event").Select(m => m.Attributes["id"]));
        var totals = c.Server.Store.Totals();
        // Repeats count as received: four events and two properties make 6.
        Assert.Equal(6, totals.Received);
        Assert.Equal(1, totals.Topics["user_event"].Duplicates);
        Assert.Equal(1, totals.Topics["user_property"].Duplicates);
    }

    /// <summary>
    /// The first three cases each go one past a limit: 100 attributes, 256 bytes for a key and 1024
    /// for a value. The last builds a message with no attributes.
    /// </summary>
    [Theory]
    [InlineData(101, 3, 3, "too_many_attributes")]
    [InlineData(1, 257, 3, "attribute_key_too_long")]
    [InlineData(1, 3, 1025, "attribute_value_too_long")]
    [InlineData(0, 0, 0, "empty_message")]
    public async Task Messages_past_the_service_limits_are_refused_whole_with_invalid_argument(int attributes, int keyBytes, int valueBytes, string reason)
    {
        await using var c = await CollectorFixture.StartAsync();
        // The three-digit index keeps the keys distinct, and padding brings them to length: 257
        // gives "000" plus 254 k's. With zero attributes the dictionary is empty.
        var big = Enumerable.Range(0, attributes).ToDictionary(i => i.ToString("D3", CultureInfo.InvariantCulture) + new string('k', Math.Max(0, keyBytes - 3)), _ => new string('v', valueBytes));

        // A valid message goes first in the same request, so the empty store below proves that one
        // bad message refuses them all.
        var answer = await c.Publish("user_event", CollectorFixture.Body(Event("ok"), big), await c.Token());

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains("INVALID_ARGUMENT", await answer.Content.ReadAsStringAsync());
        Assert.Empty(c.Server.Store.All("user_event"));
        Assert.Equal(1, c.Server.Store.Totals().RejectedByReason[reason]);
    }

    [Fact]
    public async Task Values_at_the_limits_are_accepted_and_a_request_of_over_a_thousand_messages_is_not()
    {
        await using var c = await CollectorFixture.StartAsync();
        var token = await c.Token();
        // Keys are 3 + 253 = 256 bytes. The accented letter takes two bytes in UTF-8, so 512 of
        // them make exactly 1024.
        var atLimit = Enumerable.Range(0, 100).ToDictionary(i => i.ToString("D3", CultureInfo.InvariantCulture) + new string('k', 253), _ => new string('é', 512));

        var ok = await c.Publish("user_event", CollectorFixture.Body(atLimit), token);
        // 1001 messages is one over the limit, and each is valid by itself, so the count alone
        // causes the refusal.
        var tooMany = await c.Publish("user_event", CollectorFixture.Body(Enumerable.Range(0, 1001).Select(i => Event("m" + i)).ToArray()), token);

        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, tooMany.StatusCode);
        Assert.Equal(1, c.Server.Store.Totals().RejectedByReason["too_many_messages"]);
    }

    [Fact]
    public async Task Publishing_needs_a_live_token_of_this_collector_and_an_existing_topic()
    {
        await using var c = await CollectorFixture.StartAsync();
        var token = await c.Token();
        var body = CollectorFixture.Body(Event("e1"));

        Assert.Equal(HttpStatusCode.Unauthorized, (await c.Publish("user_event", body, null)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.Publish("user_event", body, "ya29.made-up")).StatusCode);
        // The token is good here, so the unknown topic is what gets refused, with 404 instead of
        // 401.
        Assert.Equal(HttpStatusCode.NotFound, (await c.Publish("other_topic", body, token)).StatusCode);
        // One second past the token's lifetime, the token that passed the check just above is
        // refused.
        c.Time.Advance(TimeSpan.FromSeconds(AccessTokens.LifetimeSeconds + 1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.Publish("user_event", body, token)).StatusCode);
        Assert.Empty(c.Server.Store.All("user_event"));
    }

    [Fact]
    public async Task The_delay_is_arrival_time_minus_the_client_time_stamp()
    {
        await using var c = await CollectorFixture.StartAsync();
        // Events stamp 100-microsecond units, user properties milliseconds.
        var sent = c.Time.GetUtcNow().AddSeconds(-42).ToUnixTimeMilliseconds();
        var withTs = Event("e1");
        // Milliseconds times 10 gives 100-microsecond units. The extra 7 is 0.7 ms, which must not
        // show in the whole-millisecond delay of 42,000.
        withTs["client_ts"] = (sent * 10 + 7).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // This stamp is 30 s later than the event's, so its delay is 42 - 30 = 12 s.
        var props = new Dictionary<string, string> { ["batch_id"] = "p", ["client_ts"] = (sent + 30_000).ToString(System.Globalization.CultureInfo.InvariantCulture) };

        var token = await c.Token();
        await c.Publish("user_event", CollectorFixture.Body(withTs), token);
        await c.Publish("user_property", CollectorFixture.Body(props), token);

        var totals = c.Server.Store.Totals();
        Assert.Equal(42_000, totals.Topics["user_event"].LongestDelayMs);
        Assert.Equal(12_000, totals.Topics["user_property"].LongestDelayMs);
        // The overall figure is the larger of the two topics' delays, not their sum.
        Assert.Equal(42_000, totals.LongestDelayMs);
    }
}
