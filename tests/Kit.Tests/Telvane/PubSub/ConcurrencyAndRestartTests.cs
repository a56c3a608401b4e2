/*
 * Tests that the transport neither loses nor repeats payloads when many threads send at once, when
 * publishes fail and when a process ends. Payloads pass from SendEvents or SetUserProperty to the
 * fake endpoint or, if they can't be delivered, to a store kept in the preferences. Delays and
 * failure statuses on the endpoint hold a payload in a chosen state while the test looks at
 * StoredState. Restarts are played by closing the preferences and opening the same folder again.
 * Batch ids identify each payload from sending to arrival, so they must be unique within a test.
 */
using Cellblock.Engine.Storage;
using Cellblock.Kit.Telvane.PubSub;
using Cellblock.Kit.Tests.Support;
using Cellblock.Kit.Tests.Telvane.PubSub.Support;

namespace Cellblock.Kit.Tests.Telvane.PubSub;

public sealed class ConcurrencyAndRestartTests
{
    private static readonly string[] Waves = ["early", "refused"];
    /// <summary>
    /// The user property and five events stored by the first run, plus "init", whose success in the
    /// second run releases them.
    /// </summary>
    private static readonly string[] RestartBatches = ["init", "props-1", "run1-0", "run1-1", "run1-2", "run1-3", "run1-4"];

    private const int Threads = 8;
    private const int PerThread = 40;

    [Fact]
    public void Batches_sent_from_many_threads_around_the_first_token_and_through_failures_are_all_delivered_once()
    {
        using var bed = TransportBed.Start();
        // Keeps the first retrieval open for a while, so the early sends can meet both sides of
        // its end.
        bed.Google.TokenDelayMilliseconds = 150;
        bed.Init();

        // First wave races the end of the first token retrieval; second wave is refused and stored from every thread.
        SendFromThreads("early");
        bed.Until(() => bed.Wrapper.TriedToGetTokenOnce && bed.Idle(), realSeconds: 30);
        bed.Google.PublishFailureStatus = 503;
        SendFromThreads("refused");
        // Waits until all 320 refused batches (8 threads with 40 each) are stored; recovering
        // sooner would let some through on their first try.
        bed.Until(() => bed.Idle() && bed.StoredState().queue.Count == Threads * PerThread, realSeconds: 30);
        bed.Google.PublishFailureStatus = 0;

        // Stored batches go out after a successful send, so one more event is needed to set them
        // moving.
        PubSubWrapper.SendEvents([TransportBed.Event("e", "trigger")], "trigger", false);
        bed.Until(() => bed.StoredState().queue.Count == 0 && bed.Idle(), realSeconds: 60);

        var delivered = bed.Google.Messages.Select(m => m.BatchId!).ToList();
        // Rebuilds the ids that SendFromThreads made: i = 45 gives thread 45 / 40 = 1 and number
        // 45 % 40 = 5, so "early-1-5".
        var expected = Waves
            .SelectMany(wave => Enumerable.Range(0, Threads * PerThread).Select(i => $"{wave}-{i / PerThread}-{i % PerThread}"))
            .Append("trigger");
        Assert.Equal(expected.Order(), delivered.Order());
        // 641 messages arrive in all (two waves of 320 and the trigger), but only the 320 that
        // came out of the store are counted here.
        Assert.Equal(Threads * PerThread, bed.Delivered.Count);
        Assert.Equal(delivered.Count, delivered.Distinct().Count());
    }

    /// <summary>
    /// A process killed in the background gets no quit save: what the transport stores without focus (the batch flushed
    /// on the loss of focus, a send refused afterwards, the messages held for the first token) is committed to disk at
    /// once, so the next run finds it. Reopening the file without saving plays the kill.
    /// </summary>
    [Theory]
    [InlineData("flushed")]
    [InlineData("refused")]
    [InlineData("held")]
    public void What_is_stored_without_focus_is_on_disk_at_once_for_a_run_killed_before_it_quits(string how)
    {
        using var folder = new TempFolder();
        var prefs = StoredPreferences.Open(folder.DataDir);
        using var bed = TransportBed.Start(preferences: prefs);
        if (how == "held")
        {
            // The token answer takes 2 s, so the event sent once the request is seen has to be
            // held; the 0.2 s run below ends long before the answer.
            bed.Google.TokenDelayMilliseconds = 2000;
            bed.Init();
            bed.Until(() => bed.Google.RequestLog.Contains("token"));
            PubSubWrapper.SendEvents([TransportBed.Event("e", "kept")], "kept", false);
            bed.Kit.World.SetFocus(false);
            bed.For(0.2);
        }
        else
        {
            bed.InitWithToken();
            bed.Kit.World.SetFocus(false);
            // The flushed batch is stored although the endpoint would accept it: the flushing flag
            // alone keeps it off the wire. The refused one needs the 503 to reach the store.
            bed.Google.PublishFailureStatus = how == "refused" ? 503 : 0;
            PubSubWrapper.SendEvents([TransportBed.Event("e", "kept")], "kept", flushing: how == "flushed");
            bed.Until(bed.Idle);
        }

        prefs.Dispose();
        using var reopened = StoredPreferences.Open(folder.DataDir);
        Assert.Contains("\"kept\"", reopened.GetString(PubSubWrapper.StoreKey), StringComparison.Ordinal);
        Assert.Empty(bed.Google.Messages);
    }

    [Fact]
    public void Payloads_stored_in_one_run_are_delivered_exactly_once_after_the_first_success_of_the_next()
    {
        using var folder = new TempFolder();
        var firstPrefs = StoredPreferences.Open(folder.DataDir);
        using var first = TransportBed.Start(preferences: firstPrefs);
        first.InitWithToken();
        first.Google.PublishFailureStatus = 503;
        for (var i = 0; i < 5; i++)
        {
            PubSubWrapper.SendEvents([TransportBed.Event("e", "run1-" + i)], "run1-" + i, false);
        }

        PubSubWrapper.SetUserProperty(new() { ["user_id"] = "u1", ["batch_id"] = "props-1" }, "props-1");
        // Events wait in a queue, while the user property has a slot of its own, so five and one
        // make up the six payloads.
        first.Until(() => first.Idle() && first.StoredState().queue.Count == 5 && first.StoredState().latestUserProp is not null);

        // The process ends: the store is saved, the preferences committed and closed, every static reset.
        first.Wrapper.SaveDataStoreState();
        firstPrefs.Save();
        firstPrefs.Dispose();
        first.Google.PublishFailureStatus = 0;

        using var secondPrefs = StoredPreferences.Open(folder.DataDir);
        using var second = first.Restart(secondPrefs);
        second.InitWithToken();
        second.For(0.3);
        // Having a token is not enough to release the store; nothing leaves until a new payload
        // has been delivered.
        Assert.Empty(second.Google.Messages);

        PubSubWrapper.SetUserProperty(new() { ["user_id"] = "u1", ["batch_id"] = "init" }, "init");
        // Six counts the payloads from the store; "init" is not among them, though it is among the
        // messages checked below.
        second.Until(() => second.Delivered.Count == 6 && second.Idle(), realSeconds: 20);

        Assert.Equal(
            RestartBatches.Order(),
            second.Google.Messages.Select(m => m.BatchId).Order());
        // The payload that opened the way arrives ahead of everything stored.
        Assert.Equal("init", second.Google.Messages[0].BatchId);
        Assert.Contains((true, "props-1", 1, 1), second.Delivered);
        Assert.Contains((false, "run1-0", 1, 0), second.Delivered);
        Assert.Empty(second.StoredState().queue);
        Assert.Null(second.StoredState().latestUserProp);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_payload_still_on_the_wire_is_saved_with_the_store_and_left_out_once_answered(bool quitting)
    {
        // A process can die before the answer: what is on the wire is kept, so the next run sends it again.
        using var bed = TransportBed.Start();
        bed.InitWithToken();
        // Holds the answer back for 800 ms, so the store can be read while the event is still
        // unanswered.
        bed.Google.PublishDelayMilliseconds = 800;

        PubSubWrapper.SendEvents([TransportBed.Event("e", "on-the-wire")], "on-the-wire", false);
        PubSubWrapper.SetUserProperty(new() { ["user_id"] = "u1" }, "props-on-the-wire");
        // Waits only for the event's request. The user property may still be queued behind it, and
        // both must be in the saved state.
        bed.Until(() => bed.Google.RequestLog.Contains("publish:user_event"));
        if (quitting)
        {
            bed.Kit.World.Quit();
        }

        var saved = bed.StoredState();

        Assert.Equal(["on-the-wire"], saved.queue.Select(m => m.batchId));
        Assert.Equal("props-on-the-wire", saved.latestUserProp?.batchId);
        if (!quitting)
        {
            // Once both are answered the same store must be empty, or the next run would send them
            // a second time.
            bed.Until(() => bed.Idle() && bed.Google.Messages.Count == 2);
            var after = bed.StoredState();
            Assert.Empty(after.queue);
            Assert.Null(after.latestUserProp);
        }
    }

    /// <summary>
    /// Sends 320 batches with ids such as "refused-3-7" (thread 3, eighth batch). Joining the
    /// threads only means that the calls have returned, not that anything was delivered, so callers
    /// wait with Until afterwards.
    /// </summary>
    private static void SendFromThreads(string wave)
    {
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < PerThread; i++)
            {
                var id = $"{wave}-{t}-{i}";
                PubSubWrapper.SendEvents([TransportBed.Event("e", id)], id, false);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
    }
}
