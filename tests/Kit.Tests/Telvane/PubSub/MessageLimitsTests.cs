/*
 * Drives oversized payloads through the static PubSubWrapper and reads back what the loopback
 * endpoint recorded. That endpoint refuses more than 1000 messages, 10,000,000 bytes, 100
 * attributes, 256-byte keys or 1024-byte values, so a payload that was not cut or split would
 * never show up in its messages. Each delivery test takes a token first, sends, then waits for the
 * expected message count before it asserts.
 */
using System.Text;
using Cellblock.Kit.Telvane.PubSub;
using Cellblock.Kit.Tests.Telvane.PubSub.Support;

namespace Cellblock.Kit.Tests.Telvane.PubSub;

/// <summary>Payloads the service's limits would refuse are made to fit, so no event is stored and retried for ever.</summary>
public sealed class MessageLimitsTests
{
    /// <summary>
    /// The limit counts UTF-8 bytes, not chars: 'é' takes 2 and the emoji 4. "a😀b" cut to 4 gives
    /// "a", since "a" plus the emoji needs 5, and half a character must not be left behind.
    /// </summary>
    [Theory]
    [InlineData("abc", 2, "ab")]
    [InlineData("aé", 2, "a")]
    [InlineData("aé", 3, "aé")]
    [InlineData("a😀b", 4, "a")]
    [InlineData("a😀b", 5, "a😀")]
    public void Text_is_cut_between_characters(string text, int maxBytes, string expected)
    {
        Assert.Equal(expected, PubSubWrapper.CutUtf8(text, maxBytes));
    }

    [Fact]
    public void Over_long_keys_and_values_and_too_many_attributes_are_cut_with_a_warning_and_the_event_delivered()
    {
        using var bed = TransportBed.Start();
        bed.InitWithToken();
        var longValue = string.Concat(Enumerable.Repeat("é", 600)); // 1,200 bytes
        var longKey = new string('k', 300);
        var many = Enumerable.Range(0, 120).Select(i => ($"p{i:000}", (object?)i)).ToArray();

        PubSubWrapper.SendEvents(
            [
                TransportBed.Event("long value", "b1", ("story", longValue)),
                TransportBed.Event("long key", "b1", (longKey, "v")),
                TransportBed.Event("many", "b1", many),
            ],
            "b1",
            false);
        bed.Until(() => bed.Google.Messages.Count == 3 && bed.Idle());

        var messages = bed.Google.Messages;
        // 1024 bytes hold 512 two-byte characters.
        Assert.Equal(new string('é', 512), messages[0].Attributes["story"]);
        Assert.Equal("v", messages[1].Attributes[new string('k', 256)]);
        // name, value and batch_id take three of the 100 places, which leaves 97 for p000 to p096;
        // the warning lists the dropped keys from p097 on.
        Assert.Equal(100, messages[2].Attributes.Count);
        Assert.Equal("p096", messages[2].Attributes.Keys.Last());
        Assert.Contains(bed.Log.Lines, l => l.Contains("'story'", StringComparison.Ordinal) && l.Contains("cut", StringComparison.Ordinal));
        Assert.Contains(bed.Log.Lines, l => l.Contains("over 256 bytes", StringComparison.Ordinal));
        Assert.Contains(bed.Log.Lines, l => l.Contains("p097, p098", StringComparison.Ordinal));
        Assert.Empty(bed.StoredState().queue);
    }

    /// <summary>
    /// The first case meets the count limit, the second the byte limit. There, 98 values plus name,
    /// value and batch_id make 101 attributes, so one is dropped. The other 97 come to about
    /// 100,200 bytes a message with keys and quotes: 99 messages stay under 10,000,000 bytes, a
    /// hundredth would not fit, and 51 remain.
    /// </summary>
    [Theory]
    [InlineData(2500, 0, new[] { 1000, 1000, 500 })]
    [InlineData(150, 98, new[] { 99, 51 })]
    public void An_over_large_batch_goes_out_in_several_requests_with_the_same_batch_id(int events, int bigAttributes, int[] perRequest)
    {
        using var bed = TransportBed.Start();
        bed.InitWithToken();
        var big = new string('x', 1024);
        var batch = Enumerable.Range(0, events)
            .Select(i => TransportBed.Event("e" + i, "big", Enumerable.Range(0, bigAttributes).Select(a => ($"a{a}", (object?)big)).ToArray()))
            .ToList();

        PubSubWrapper.SendEvents(batch, "big", false);
        bed.Until(() => bed.Google.Messages.Count == events && bed.Idle(), realSeconds: 30);

        Assert.Equal(perRequest, bed.Google.Publishes.Select(p => p.MessageCount));
        Assert.All(bed.Google.Publishes, p => Assert.True(p.Bytes <= 10_000_000));
        // Order must survive the split, so names are compared across all requests in sequence.
        Assert.Equal(batch.Select(e => e.name), bed.Google.Messages.Select(m => m.Attributes["name"]));
        Assert.All(bed.Google.Messages, m => Assert.Equal("big", m.BatchId));
        Assert.Empty(bed.StoredState().queue);
    }

    [Fact]
    public void A_user_property_payload_with_a_long_value_is_cut_and_delivered()
    {
        using var bed = TransportBed.Start();
        bed.InitWithToken();

        PubSubWrapper.SetUserProperty(new() { ["user_id"] = "u1", ["city"] = new string('c', 2000) }, "p1");
        bed.Until(() => bed.Google.Messages.Count == 1);

        Assert.Equal(1024, Encoding.UTF8.GetByteCount(bed.Google.Messages[0].Attributes["city"]));
    }
}
