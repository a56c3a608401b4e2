/*
 * Checks what happens to analytics messages when the world quits. Each test starts a transport
 * bed, adds the kit to its world so that the kit takes part in quitting, puts a message or request
 * in motion, and then calls Quit and inspects the preferences or the log.
 */
using System.Diagnostics;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Composition;
using Cellblock.Kit.Services;
using Cellblock.Kit.Telvane.PubSub;
using Cellblock.Kit.Tests.Telvane.PubSub.Support;

namespace Cellblock.Kit.Tests.Composition;

/// <summary>The kit's part of quitting, over the real transport and loopback endpoints.</summary>
public sealed class KitQuitTests
{
    [Fact]
    public void Quitting_keeps_the_failed_message_store_that_so_far_lived_only_in_memory()
    {
        using var bed = TransportBed.Start();
        KitBootstrap.AddTo(bed.Kit.World, new ServicesManagerSettings());
        bed.InitWithToken();
        // The refused publish is what sends the batch into the store of failed messages.
        bed.Google.PublishFailureStatus = 503;

        PubSubWrapper.SendEvents([TransportBed.Event("e", "b1")], "b1", false);
        bed.Until(bed.Idle);
        // Proves the batch is not in the preferences yet, so the check after Quit can only pass if
        // quitting wrote it.
        Assert.DoesNotContain("b1", bed.Kit.Preferences.GetString(PubSubWrapper.StoreKey), StringComparison.Ordinal);

        bed.Kit.World.Quit();

        Assert.Contains("\"b1\"", bed.Kit.Preferences.GetString(PubSubWrapper.StoreKey), StringComparison.Ordinal);
    }

    /// <summary>
    /// An answer after 300 ms falls within the two seconds; one after 4000 ms does not.
    /// </summary>
    [Theory]
    [InlineData(300, true)]
    [InlineData(4000, false)]
    public async Task Quitting_gives_a_request_on_its_way_up_to_two_seconds(int answerAfterMilliseconds, bool answered)
    {
        await using var server = await LoopbackServer.StartAsync(context => Task.Delay(answerAfterMilliseconds, context.RequestAborted));
        using var bed = TransportBed.Start();
        KitBootstrap.AddTo(bed.Kit.World, new ServicesManagerSettings());
        using var log = Log.Capture();
        // Deliberately not awaited, so the request is still open when Quit begins.
        var post = HttpClientManager.Instance.PostJsonAsync(server.BaseUrl + "/slow", "{}");

        var watch = Stopwatch.StartNew();
        bed.Kit.World.Quit();
        watch.Stop();

        Assert.Equal(answered, post.IsCompleted);
        if (answered)
        {
            // Quit must return once the answer is in, not sit out the full wait.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1.9), $"quit took {watch.Elapsed}");
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("still on their way", StringComparison.Ordinal));
        }
        else
        {
            // The lower bound shows the wait was really granted; the upper one leaves room for a
            // slow machine.
            Assert.InRange(watch.Elapsed, TimeSpan.FromSeconds(1.9), TimeSpan.FromSeconds(4));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("1 analytics request(s) still on their way after 2 s", StringComparison.Ordinal));
        }
    }
}
