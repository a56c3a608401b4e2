/*
 * Checks the text lines that PubSubWrapper.DescribeTransport builds from the live transport state.
 * Each test starts its own TransportBed, drives the publisher into a known state with real
 * loopback requests, and compares the page.
 */
using Cellblock.Kit.Analytics.Providers;
using Cellblock.Kit.Telvane.PubSub;
using Cellblock.Kit.Tests.Telvane.PubSub.Support;

namespace Cellblock.Kit.Tests.Telvane.PubSub;

public sealed class TransportViewTests
{
    [Fact]
    public void The_console_page_shows_the_token_the_queue_the_store_the_kept_payload_and_the_last_publish()
    {
        using var bed = TransportBed.Start();
        Assert.Equal(["Telvane transport: not started"], PubSubWrapper.DescribeTransport());

        bed.InitWithToken();
        // Set only after the token has arrived, so the token line shows success while both sends
        // below fail.
        bed.Google.PublishFailureStatus = 503;
        PubSubWrapper.SendEvents([TransportBed.Event("e", "b1")], "b1", false);
        PubSubWrapper.SetUserProperty(new() { ["user_id"] = "u1" }, "p1");
        // The two failures land in different places: the event batch in the queue, the user
        // property in its own slot. That is why the page counts 1 stored message, not 2.
        bed.Until(() => bed.Idle() && bed.StoredState().latestUserProp is not null && bed.StoredState().queue.Count == 1);

        var until = DateTimeOffset.FromUnixTimeSeconds(bed.Wrapper.TokenExpiracy).ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(
            [
                "Telvane transport",
                $"  token: valid until {until} UTC",
                "  HTTP queue: 0",
                "  stored messages: 1",
                "  kept user-property message: batch p1, 1/1 failures",
                "  last publish: failed: HTTP 503",
            ],
            PubSubWrapper.DescribeTransport());
        // The trailing line break keeps a count such as 10 from matching.
        Assert.Contains("  stored messages: 1\n", AnalyticsProvidersView.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_token_the_page_says_retrying()
    {
        using var bed = TransportBed.Start(withKey: false);
        bed.Init();
        // Without this wait the page could be read before the first token attempt has failed.
        bed.Until(() => bed.Wrapper.TriedToGetTokenOnce);

        Assert.Contains("  token: retrying", PubSubWrapper.DescribeTransport());
    }
}
