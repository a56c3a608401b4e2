/*
 * Checks what Log.Capture records and how entries are put into text. A capture follows the async
 * flow that opened it, including pool work started from there, so parallel flows do not see each
 * other's lines. Captures also nest: an inner one records alongside the outer one until it is
 * disposed.
 */
using Cellblock.Engine.Logging;

namespace Cellblock.Engine.Tests.Logging;

public sealed class LogCaptureTests
{
    [Fact]
    public async Task Two_flows_each_see_only_their_own_lines_including_work_they_started()
    {
        // Both flows must hold an open capture before either logs; otherwise one could finish
        // before the other starts and the test would prove nothing. The timeout keeps a stuck flow
        // from hanging the run.
        var bothCapturing = new Barrier(2);

        async Task<IReadOnlyList<string>> Flow(string name)
        {
            await Task.Yield();
            using var capture = Log.Capture();
            bothCapturing.SignalAndWait(TimeSpan.FromSeconds(10));
            Log.Info($"{name} direct");
            await Task.Run(() => Log.Warning($"{name} pooled"));
            await Task.Delay(1);
            Log.Error($"{name} after await");
            return capture.Lines;
        }

        var results = await Task.WhenAll(Task.Run(() => Flow("one")), Task.Run(() => Flow("two")));

        Assert.Equal(["one direct", "one pooled", "one after await"], results[0]);
        Assert.Equal(["two direct", "two pooled", "two after await"], results[1]);
    }

    [Fact]
    public void Nested_captures_both_record_and_a_disposed_one_stops()
    {
        using var outer = Log.Capture();
        Log.Info("before inner");
        using (var inner = Log.Capture())
        {
            Log.Warning("inside inner");
            // The using block disposes this capture again at its end, so a second Dispose must do
            // no harm.
            inner.Dispose();
            Log.Info("after inner");
            Assert.Equal(["inside inner"], inner.Lines);
        }

        Assert.Equal(["before inner", "inside inner", "after inner"], outer.Lines);
        var warning = Assert.Single(outer.Entries, e => e.Level == LogLevel.Warning);
        Assert.True(outer.Contains("inner"));
        Assert.False(outer.Contains("INNER"));
        Assert.Equal("inside inner", warning.Message);
    }

    [Fact]
    public void An_exception_is_logged_as_an_error_with_context_type_and_message()
    {
        using var capture = Log.Capture();

        Log.Exception(new InvalidOperationException("boom"), "Loading level 3");

        var entry = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.StartsWith("Loading level 3: System.InvalidOperationException: boom", entry.Message);
    }

    [Fact]
    public void A_line_carries_time_level_and_message()
    {
        // The 89 milliseconds must be padded to .089.
        var entry = new LogEntry(LogLevel.Warning, "low fuel", new DateTimeOffset(2026, 3, 4, 5, 6, 7, 89, TimeSpan.Zero));

        Assert.Equal("2026-03-04 05:06:07.089 [Warning] low fuel", entry.ToLine());
    }
}
