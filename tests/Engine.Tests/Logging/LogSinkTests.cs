/*
 * Checks how the log hands entries to its sinks, to standard error, to the in-memory tail and to
 * the rolling file. Small sinks that record, throw or fail for a while stand at the receiving end,
 * and a StringWriter takes the place of Console.Error where its text matters. Sinks, the standard
 * error switch and the console writer are shared by the whole process, so the tests that change
 * them put them back in a finally block; a test that skipped this would disturb those after it.
 */
using System.Globalization;
using Cellblock.Engine.Logging;
using Cellblock.Engine.Tests.Support;

namespace Cellblock.Engine.Tests.Logging;

[Collection(LogCollection.Name)]
public sealed class LogSinkTests
{
    private sealed class Recording : ILogSink
    {
        public List<LogEntry> Entries { get; } = [];

        public void Write(LogEntry entry) => Entries.Add(entry);
    }

    private sealed class Throwing : ILogSink
    {
        public void Write(LogEntry entry) => throw new IOException("disk gone");
    }

    /// <summary>
    /// Fails until Failing is cleared, so a test can tell whether the log still calls a sink that
    /// has failed before.
    /// </summary>
    private sealed class Flaky : ILogSink
    {
        public bool Failing { get; set; } = true;

        public List<string> Written { get; } = [];

        public void Write(LogEntry entry)
        {
            if (Failing)
            {
                throw new IOException("disk full");
            }

            Written.Add(entry.Message);
        }
    }

    [Fact]
    public void A_throwing_sink_neither_reaches_the_caller_nor_stops_the_other_sinks()
    {
        var throwing = new Throwing();
        var recording = new Recording();
        // The throwing sink goes in first, so the recording one gets the entry only if the log
        // carries on past the failure.
        Log.Sinks.Add(throwing);
        Log.Sinks.Add(recording);
        try
        {
            Log.Error("still delivered");
        }
        finally
        {
            Log.Sinks.Remove(throwing);
            Log.Sinks.Remove(recording);
        }

        Assert.Equal("still delivered", Assert.Single(recording.Entries).Message);
        Assert.DoesNotContain(throwing, Log.Sinks);
    }

    [Fact]
    public void A_failing_sink_is_reported_once_on_standard_error_and_keeps_getting_entries()
    {
        var flaky = new Flaky();
        var recording = new Recording();
        var original = Console.Error;
        var writer = new StringWriter();

        // Entries themselves stay off standard error, so the writer holds only the report.
        Log.StandardErrorEnabled = false;
        Console.SetError(writer);
        Log.Sinks.Add(flaky);
        Log.Sinks.Add(recording);
        try
        {
            Log.Info("first");
            Log.Info("second");
            // After two failures the sink recovers; "third" arrives only if the log did not drop
            // it.
            flaky.Failing = false;
            Log.Info("third");
        }
        finally
        {
            Log.Sinks.Remove(flaky);
            Log.Sinks.Remove(recording);
            Console.SetError(original);
            Log.StandardErrorEnabled = true;
        }

        Assert.Equal(["first", "second", "third"], recording.Entries.Select(e => e.Message));
        Assert.Equal(["third"], flaky.Written);
        // Two failed writes must leave one line. Splitting on \n and trimming \r accepts either
        // kind of line ending.
        var report = Assert.Single(writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("Cellblock: the log sink Flaky failed (disk full); it misses the lines it fails on, and its further failures are not reported.", report.TrimEnd('\r'));
    }

    [Fact]
    public void Standard_error_gets_each_line_unless_silenced()
    {
        var original = Console.Error;
        var writer = new StringWriter();
        Console.SetError(writer);
        try
        {
            Log.Warning("heard");
            Log.StandardErrorEnabled = false;
            Log.Warning("silenced");
        }
        finally
        {
            Log.StandardErrorEnabled = true;
            Console.SetError(original);
        }

        // The pattern covers the whole text from start to end, so a second line from the silenced
        // warning would break the match.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[Warning\] heard\r?\n$", writer.ToString());
    }

    [Fact]
    public void The_tail_keeps_the_last_200_entries_oldest_first()
    {
        Log.StandardErrorEnabled = false;
        try
        {
            for (var i = 0; i < 250; i++)
            {
                Log.Info($"tail {i}");
            }
        }
        finally
        {
            Log.StandardErrorEnabled = true;
        }

        var tail = Log.Tail.Select(e => e.Message).ToList();
        // Of 250 entries the first 50 fall out, leaving 50 to 249. As more than 200 are written,
        // whatever earlier tests logged is pushed out as well.
        Assert.Equal(Enumerable.Range(50, 200).Select(i => $"tail {i}"), tail);
    }

    [Fact]
    public void The_log_file_rolls_at_its_size_limit_and_keeps_three_files()
    {
        using var folder = new TempFolder();
        var path = folder.File("cellblock.log");
        // Three files means the live one plus .1 and .2; a .3 must not appear.
        var sink = new RollingFileSink(path, maxBytes: 200, keepFiles: 3);
        var time = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        for (var i = 0; i < 40; i++)
        {
            sink.Write(new LogEntry(LogLevel.Info, $"line {i:00}", time));
        }

        // The sink is closed before the files are measured and read.
        sink.Dispose();

        // Oldest first, so that reading the files one after another gives the lines in the order
        // they were written.
        string[] files = [path + ".2", path + ".1", path];
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 200));
        Assert.False(File.Exists(path + ".3"));
        var numbers = files.SelectMany(File.ReadAllLines).Select(l => int.Parse(l[^2..], CultureInfo.InvariantCulture)).ToList();
        // How many lines fit depends on their length, so only an unbroken run ending at 39 is
        // demanded: if 12 lines were left, they would have to be 28 to 39.
        Assert.Equal(Enumerable.Range(40 - numbers.Count, numbers.Count), numbers);
    }

    [Fact]
    public void OpenFile_writes_the_log_under_the_data_folder()
    {
        using var folder = new TempFolder();
        var sink = Log.OpenFile(folder.Path);
        try
        {
            // Opening the same folder again returns the sink already in use instead of adding a
            // second one.
            Assert.Same(sink, Log.OpenFile(folder.Path));
            Log.Info("to the file");
        }
        finally
        {
            Log.CloseFile(folder.Path);
        }

        Log.Info("after closing");
        var text = File.ReadAllText(Path.Combine(folder.Path, "logs", "cellblock.log"));
        Assert.Contains("[Info] to the file", text);
        Assert.DoesNotContain("after closing", text);
        Assert.DoesNotContain(sink, Log.Sinks);
    }

    [Fact]
    public void A_full_disk_loses_the_lines_but_neither_the_log_nor_closing_throws()
    {
        using var folder = new TempFolder();
        var path = folder.File("cellblock.log");
        // On Linux, /dev/full can be opened but refuses each write as if the disk had no space,
        // which gives a real I/O failure without filling a disk.
        File.CreateSymbolicLink(path, "/dev/full");
        var sink = new RollingFileSink(path);
        Log.Sinks.Add(sink);
        try
        {
            Log.StandardErrorEnabled = false;
            Log.Info("no room for this");
            Log.Info("nor for this");
        }
        finally
        {
            Log.StandardErrorEnabled = true;
            Log.Sinks.Remove(sink);
        }

        // Called directly, the sink does throw. This shows that the two Log.Info calls above met
        // real failures, which the log kept from the caller.
        Assert.Throws<IOException>(() => sink.Write(new LogEntry(LogLevel.Info, "direct", DateTimeOffset.Now)));
        // Closing must not throw either, although the file still refuses writes.
        sink.Dispose();
    }

    [Fact]
    public void An_exception_shows_one_line_on_standard_error_and_its_trace_in_the_sinks()
    {
        var recording = new Recording();
        var original = Console.Error;
        var writer = new StringWriter();
        Console.SetError(writer);
        Log.Sinks.Add(recording);
        try
        {
            try
            {
                // Thrown rather than just created, so that it carries a stack trace. The line
                // break in its message must become a space on standard error.
                throw new InvalidOperationException("went wrong\nsecond line");
            }
            catch (InvalidOperationException e)
            {
                Log.Exception(e, "Loading");
            }
        }
        finally
        {
            Console.SetError(original);
            Log.Sinks.Remove(recording);
        }

        Assert.Matches(@"^[^\n]*\[Error\] Loading: System.InvalidOperationException: went wrong second line\r?\n$", writer.ToString());
        // "   at " begins a stack trace line, so its presence shows that the sinks get the trace
        // that standard error leaves out.
        Assert.Contains("   at ", Assert.Single(recording.Entries, e => e.Message.StartsWith("Loading:", StringComparison.Ordinal)).Message);
    }

    /// <summary>
    /// With an open file, standard error shows the first line and a pointer to the file. Without
    /// one nothing else would keep the remaining lines, so the whole message is shown.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_message_of_several_lines_shows_its_first_line_on_standard_error_when_a_file_keeps_the_rest(bool withFile)
    {
        using var folder = new TempFolder();
        const string message = "Lookup failed : HttpRequestException: host unknown\n   at Fetch()\n   at Start()";
        var original = Console.Error;
        var writer = new StringWriter();
        if (withFile)
        {
            Log.OpenFile(folder.Path);
        }

        Console.SetError(writer);
        try
        {
            Log.Error(message);
        }
        finally
        {
            Console.SetError(original);
            // This runs in both cases, so closing a folder that was never opened must be harmless.
            // With a file, it also ends the writing before the text is read.
            Log.CloseFile(folder.Path);
        }

        if (withFile)
        {
            Assert.Matches(@"^[^\n]*\[Error\] Lookup failed : HttpRequestException: host unknown \(details in the log file\)\r?\n$", writer.ToString());
            Assert.Contains(message, File.ReadAllText(Path.Combine(folder.Path, "logs", "cellblock.log")));
        }
        else
        {
            Assert.Contains(message, writer.ToString());
        }
    }
}
