/*
 * Exercises the analytics center from pool threads while the test thread runs the host's frames,
 * and checks what the fake providers recorded. Apart from the first test, which sends before Init,
 * each test creates a center, calls Init and advances the host before sending, so start-up traffic
 * is out of the way. Names in StartNotReady must be added before the center is created; setting
 * Ready later releases what was waiting for that provider. Deliveries need frames, so assertions
 * follow a further Advance, RunFrames or RunUntil. The fakes record events, transactions, calling
 * threads and a common journal, which lets order be compared across different kinds of call.
 */
using System.Diagnostics;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Tests.Analytics.Support;

namespace Cellblock.Kit.Tests.Analytics;

/// <summary>The center called from pool threads while the main thread runs frames, and each provider's own parameters.</summary>
public sealed class AnalyticsCenterThreadTests : IDisposable
{
    private const int Threads = 8;
    private const int EventsPerThread = 100;
    private const int FrameLimit = 10_000;

    /// <summary>
    /// Adjust is left out on purpose: it is in the provider set but is not addressed, so the first
    /// test can also prove that the receiver list is respected.
    /// </summary>
    private static readonly string[] Receivers = ["GoogleTelvane", "Facebook", "GameAnalytics"];

    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the provider set is
    /// built.
    /// </summary>
    private readonly AnalyticsHost _host = new();
    private readonly FakeProviderSet _providers = new("GoogleTelvane", "Adjust", "Facebook", "GameAnalytics");

    public void Dispose() => _host.Dispose();

    private static List<string> To(params string[] names) => [.. names];

    [Fact]
    public void Eight_pool_threads_sending_while_the_center_starts_and_providers_get_ready_late_reach_every_provider_once_in_each_threads_order()
    {
        // Three delivery paths run in one test: GoogleTelvane is ready from the start, Facebook
        // becomes ready during the second halves, and GameAnalytics only after the last send.
        _providers.StartNotReady.UnionWith(["Facebook", "GameAnalytics"]);
        var center = new AnalyticsCenter();
        using var halfway = new CountdownEvent(Threads);
        using var go = new ManualResetEventSlim();
        var senders = Enumerable.Range(0, Threads).Select(thread => Task.Run(() =>
        {
            for (var seq = 0; seq < EventsPerThread; seq++)
            {
                // With 100 events per thread, seq 0 to 49 go out before the signal and 50 to 99
                // after go is set. That puts 400 of the 800 events ahead of Init. Each sender
                // holds its pool thread while it waits, so all eight must have a thread at the
                // same time before halfway can be set.
                if (seq == EventsPerThread / 2)
                {
                    halfway.Signal();
                    go.Wait();
                }

                // The pair of thread and seq identifies an event, so a loss, a duplicate or a swap
                // within one thread can be told apart later. A new map is built for each send, so
                // the threads share none.
                center.SendEvent("tick", To(Receivers), 1f, new() { ["thread"] = thread, ["seq"] = seq });
                if (seq % 10 == 9)
                {
                    // Spreads the sends over many frames.
                    Thread.Sleep(1);
                }
            }
        })).ToArray();

        // The first halves are sent before the center has started.
        RunFramesWhile(() => !halfway.IsSet);
        center.Init();

        // The second halves while the center releases its queue and Facebook becomes ready.
        go.Set();
        _host.Host.RunFrames(5);
        _providers["Facebook"].Ready = true;
        RunFramesWhile(() => !senders.All(s => s.IsCompleted));
        _providers["GameAnalytics"].Ready = true;
        // Waits for exactly 800 ticks per receiver; the further Advance then gives a surplus
        // delivery time to show up, which the equality checks below would catch.
        _host.Host.RunUntil("every receiver to get every thread's events", () => Receivers.All(r => Ticks(r).Count == Threads * EventsPerThread), FrameLimit);
        _host.Host.Advance(1);

        foreach (var name in Receivers)
        {
            var ticks = Ticks(name);
            Assert.Equal(Threads * EventsPerThread, ticks.Count);
            // A total of 800 could hide one lost and one doubled event; 800 distinct pairs rule
            // that out.
            Assert.Equal(Threads * EventsPerThread, ticks.Select(t => (t.Thread, t.Seq)).Distinct().Count());
            foreach (var thread in ticks.GroupBy(t => t.Thread))
            {
                // Order is promised only within a thread, so the ticks are grouped first; how the
                // eight threads interleave is left open.
                Assert.Equal(Enumerable.Range(0, EventsPerThread), thread.Select(t => t.Seq));
            }

            // The sends came from pool threads, yet the recorded callers must be the main thread
            // alone, so the center has to hand the work over.
            Assert.Equal([_host.World.MainThreadId], _providers[name].CallingThreads);
        }

        // Every event was counted once, with a number of its own.
        Assert.Equal(Enumerable.Range(1, Threads * EventsPerThread), Ticks("Facebook").Select(t => t.Occurrence).Order());
        // The stored count is 800, not 2400: an event sent to three receivers is counted once.
        Assert.Equal(Threads * EventsPerThread, _host.Preferences.GetInt("event_occurence_tick"));
        Assert.DoesNotContain("tick", _providers["Adjust"].EventNames);
    }

    [Fact]
    public void A_pool_threads_event_user_property_and_failed_purchase_reach_the_provider_in_its_order_on_the_main_thread()
    {
        var center = new AnalyticsCenter();
        center.Init();
        _host.Host.Advance(0.3);
        // Start-up may already have written to the journal, so its length is noted and those
        // entries are skipped in the comparison.
        var before = _providers.Journal.Count;

        var sender = Task.Run(() =>
        {
            center.SendEvent("first", To("Facebook"));
            _ = center.SetUserProperty("level", 3, To("Facebook"));
            // A failed purchase takes two routes: Facebook gets an event named "purchase failed",
            // while GoogleTelvane gets a transaction. The Facebook event must keep its place
            // between the property and the last event.
            _ = center.SendTransaction(PURCHASE_STATUS.FAILED, "funnel", "coins", "EUR", 1, 0.99);
            center.SendEvent("last", To("Facebook"));
        });
        RunFramesWhile(() => !sender.IsCompleted);
        _host.Host.Advance(0.2);

        var facebook = _providers["Facebook"];
        Assert.Equal(["Facebook:first", "Facebook:property:level", "Facebook:purchase failed", "Facebook:last"], _providers.Journal.Skip(before).Where(j => j.StartsWith("Facebook:", StringComparison.Ordinal)));
        Assert.Equal([(PURCHASE_STATUS.FAILED, "coins", 1, 0.99)], _providers["GoogleTelvane"].Transactions);
        Assert.Equal([_host.World.MainThreadId], facebook.CallingThreads);
        Assert.Equal([_host.World.MainThreadId], _providers["GoogleTelvane"].CallingThreads);
    }

    [Fact]
    public void A_main_thread_event_sent_after_a_pool_threads_event_does_not_overtake_it()
    {
        var center = new AnalyticsCenter();
        center.Init();
        _host.Host.Advance(0.3);

        // Blocks the main thread without running a frame, so the pool thread's event is still
        // undelivered when the next line sends from the main thread. Delivering the main thread's
        // event at once would put it first.
        Task.Run(() => center.SendEvent("from pool", To("Facebook"))).Wait();
        center.SendEvent("from main", To("Facebook"));
        _host.Host.RunFrames(2);
        center.SendEvent("later", To("Facebook"));

        // Events whose names begin with "is " are not sent by this test, so they are filtered out
        // before the order is compared.
        Assert.Equal(["from pool", "from main", "later"], _providers["Facebook"].EventNames.Where(n => !n.StartsWith("is ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_purchase_gives_a_Telvane_provider_that_gets_ready_late_the_callers_own_parameters()
    {
        _providers.StartNotReady.Add("GoogleTelvane");
        var center = new AnalyticsCenter();
        center.Init();
        _host.Host.Advance(0.3);
        // "Note" has a capital, which event normalisation would turn into "note". If the
        // transaction shared its map with the "purchase failed" event, the changed key would show
        // in what the late provider receives.
        var callers = new Dictionary<string, object?> { ["extra"] = 1, ["Note"] = "gift" };

        _ = center.SendTransaction(PURCHASE_STATUS.FAILED, "funnel", "coins", "EUR", 2, 0.5, callers, "info");
        _host.Host.Advance(0.2);
        // Facebook gets its event while GoogleTelvane is still not ready, so one waiting provider
        // does not hold up another.
        Assert.Single(_providers["Facebook"].Events, e => e.Key == "purchase failed");
        _providers["GoogleTelvane"].Ready = true;
        _host.Host.Advance(0.2);

        var received = Assert.Single(_providers["GoogleTelvane"].TransactionParameters);
        Assert.Equal(new Dictionary<string, object?> { ["extra"] = 1, ["Note"] = "gift" }, received);
        Assert.NotSame(callers, received);
        Assert.Equal(new Dictionary<string, object?> { ["extra"] = 1, ["Note"] = "gift" }, callers);
    }

    [Fact]
    public void A_successful_purchase_gives_every_provider_its_own_copy_of_the_map_as_it_was_at_the_call()
    {
        _providers.StartNotReady.Add("Adjust");
        var center = new AnalyticsCenter();
        center.Init();
        _host.Host.Advance(0.3);
        var callers = new Dictionary<string, object?> { ["extra"] = 1 };

        _ = center.SendTransaction(PURCHASE_STATUS.SUCCEED, "funnel", "coins", "EUR", 1, 1.99, callers);
        // Changes the map after the call but before Adjust is ready. A copy taken at delivery
        // would give Adjust extra = 2 and the "later" key.
        callers["extra"] = 2;
        callers["later"] = true;
        _providers["Adjust"].Ready = true;
        _host.Host.Advance(0.3);

        var maps = _providers.Created.Select(p => Assert.Single(p.TransactionParameters)!).ToList();
        Assert.Equal(4, maps.Count);
        Assert.All(maps, m => Assert.Equal(new Dictionary<string, object?> { ["extra"] = 1 }, m));
        // Compares by reference, because the four maps have equal contents; four distinct objects
        // show that no two providers share one.
        Assert.Equal(4, maps.Distinct(ReferenceEqualityComparer.Instance).Count());
    }

    [Fact]
    public void A_caller_refilling_its_map_after_sending_does_not_change_what_a_waiting_provider_gets()
    {
        _providers.StartNotReady.Add("Facebook");
        var center = new AnalyticsCenter();
        center.Init();
        _host.Host.Advance(0.3);
        var reused = new Dictionary<string, object?> { ["score"] = 1 };

        center.SendEvent("e", To("Facebook", "GameAnalytics"), 1f, reused);
        // Facebook is still waiting here, so the score of 1 it gets later can only come from a
        // copy made during SendEvent.
        reused.Clear();
        reused["score"] = 2;
        _providers["Facebook"].Ready = true;
        _host.Host.Advance(0.2);

        Assert.Equal(1, _providers["Facebook"].Events.Single(e => e.Key == "e").Parameters["score"]);
        Assert.Equal(1, _providers["GameAnalytics"].Events.Single(e => e.Key == "e").Parameters["score"]);
    }

    /// <summary>Runs frames while the pool threads work (they may take a while to start); at most 30 s of wall time.</summary>
    private void RunFramesWhile(Func<bool> working)
    {
        // Wall time is measured because the pool threads progress in real time, whatever the
        // host's frames do to its own clock. The limit turns a stuck sender into a failed test
        // instead of an endless loop.
        var watch = Stopwatch.StartNew();
        while (working())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "The sending threads did not finish.");
            _host.Host.RunFrames(1);
        }
    }

    /// <summary>
    /// Lists a provider's ticks in order of receipt, which the per-thread order check relies on.
    /// The casts unbox, so a value stored as anything but an int throws.
    /// </summary>
    private List<(int Thread, int Seq, int Occurrence)> Ticks(string provider) =>
        [.. _providers[provider].Events.Where(e => e.Key == "tick").Select(e => ((int)e.Parameters["thread"]!, (int)e.Parameters["seq"]!, (int)e.Parameters["occurence"]!))];
}
