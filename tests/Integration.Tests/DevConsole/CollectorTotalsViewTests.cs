/*
 * Checks the text lines that the debug console shows for a collector. One test publishes to a live
 * collector, sets a fault and compares the polled lines; the other points the view at a port where
 * nothing listens. PollNowAsync waits for a poll to finish, while Lines returns what is already
 * known.
 */
using System.Net;
using System.Net.Sockets;
using Cellblock.Collector;
using Cellblock.Desktop.DevConsole;
using Cellblock.Integration.Tests.Collector;

namespace Cellblock.Integration.Tests.DevConsole;

/// <summary>The debug console's collector lines, read from a real collector's summary or from none.</summary>
public sealed class CollectorTotalsViewTests
{
    [Fact]
    public async Task The_totals_show_what_the_collector_took_in_and_which_faults_are_on()
    {
        await using var collector = await CollectorFixture.StartAsync();
        var token = await collector.Token();
        // Sent twice in one request below, this one id gives 2 received and 1 duplicate.
        var id = new Dictionary<string, string> { ["id"] = "e-1", ["name"] = "start game", ["batch_id"] = "b-1" };
        (await collector.Publish("user_event", CollectorFixture.Body(id, id), token)).EnsureSuccessStatusCode();
        await collector.Faults(new FaultPlan { FailNext = 2 });

        var lines = await new CollectorTotalsView(new Uri(collector.Server.BaseUrl)).PollNowAsync();

        Assert.Equal($"Collector {collector.Server.BaseUrl}:", lines[0]);
        Assert.StartsWith("  received 2, duplicates 1, rejected 0, longest delay", lines[1], StringComparison.Ordinal);
        Assert.Contains(lines, l => l.StartsWith("  user_event: 2 received, 1 duplicates", StringComparison.Ordinal));
        // The summary is read in full while two failures are pending, so they do not affect the
        // poll.
        Assert.Contains("  faults: failNext 2", lines);
    }

    [Fact]
    public async Task A_missing_collector_reads_as_not_answering_and_reading_never_waits_for_the_network()
    {
        var view = new CollectorTotalsView(new Uri($"http://127.0.0.1:{ClosedPort()}"));

        // The first read starts the poll and answers at once with what it has.
        Assert.Equal("  waiting for the first answer", view.Lines()[1]);
        var lines = await view.PollNowAsync();

        Assert.Equal("  collector not answering", lines[1]);
    }

    private static int ClosedPort()
    {
        // Port 0 makes the system pick a free port. Disposing the listener on return closes it
        // again, so a connection to that number finds nobody listening.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
