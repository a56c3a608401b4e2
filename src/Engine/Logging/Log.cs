namespace Cellblock.Engine.Logging;

/// <summary>
/// The engine's plain log. Safe to call from any thread. Every entry goes to standard error (unless
/// <see cref="StandardErrorEnabled"/> is off), to each of <see cref="Sinks"/>, to the in-memory <see cref="Tail"/> and
/// to the captures active on the calling async flow. A sink that throws loses that entry and the other sinks still get
/// it; the caller never sees it, and the sink's first failure is reported once on standard error.
/// </summary>
public static class Log
{
    /// <summary>How many entries <see cref="Tail"/> keeps.</summary>
    public const int TailCapacity = 200;

    private static readonly StandardErrorSink StandardError = new();
    private static readonly SafeFanOut<ILogSink> Delivery = new(ReportFailingSink);
    private static readonly AsyncLocal<CaptureLink?> Captures = new();
    private static readonly LogEntry[] TailRing = new LogEntry[TailCapacity];
    private static readonly object TailGate = new();
    private static readonly object FileGate = new();
    private static readonly Dictionary<string, RollingFileSink> Files = new(StringComparer.Ordinal);
    private static int _tailNext;
    private static int _tailCount;
    private static volatile bool _standardErrorEnabled = true;

    // Set while this thread hands an entry to sinks, so a sink that logs does not recurse into the sinks.
    [ThreadStatic]
    private static bool _dispatching;

    /// <summary>Sinks besides standard error (the debug console, the log file, test collectors).</summary>
    public static LogSinkCollection Sinks { get; } = new();

    /// <summary>Whether entries are written to standard error; benchmarks turn it off.</summary>
    public static bool StandardErrorEnabled
    {
        get => _standardErrorEnabled;
        set => _standardErrorEnabled = value;
    }

    /// <summary>A snapshot of the last <see cref="TailCapacity"/> entries, oldest first.</summary>
    public static IReadOnlyList<LogEntry> Tail
    {
        get
        {
            lock (TailGate)
            {
                var result = new LogEntry[_tailCount];
                var start = (_tailNext - _tailCount + TailCapacity) % TailCapacity;
                for (var i = 0; i < _tailCount; i++)
                {
                    result[i] = TailRing[(start + i) % TailCapacity];
                }

                return result;
            }
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Logs an exception at the error level: its type, message and stack trace go to the sinks (the log file), while
    /// standard error, which a person reads, gets one line with the type and message only.
    /// </summary>
    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var prefix = context is null ? string.Empty : context + ": ";
        var brief = $"{prefix}{exception.GetType().FullName}: {OneLine(exception.Message)}";
        Write(LogLevel.Error, prefix + exception, HasFile ? brief + " (details in the log file)" : brief);
    }

    /// <summary>
    /// Logs <paramref name="message"/>. A message of several lines (one carrying an exception's full text, say) shows
    /// its first line on standard error when a log file is open, and whole in the file; without a file standard error
    /// is the only record and gets it all.
    /// </summary>
    public static void Write(LogLevel level, string message) => Write(level, message, FirstLineWhenFiled(message));

    private static void Write(LogLevel level, string message, string? standardErrorText)
    {
        var entry = new LogEntry(level, message ?? string.Empty, DateTimeOffset.Now);
        AddToTail(entry);
        for (var link = Captures.Value; link is not null; link = link.Parent)
        {
            if (link.Capture.IsActive)
            {
                link.Capture.Record(entry);
            }
        }

        if (_dispatching)
        {
            return;
        }

        _dispatching = true;
        try
        {
            if (_standardErrorEnabled)
            {
                Dispatch(StandardError, standardErrorText is null ? entry : entry with { Message = standardErrorText });
            }

            foreach (var sink in Sinks.Snapshot)
            {
                Dispatch(sink, entry);
            }
        }
        finally
        {
            _dispatching = false;
        }
    }

    /// <summary>
    /// Starts recording the entries written on this async flow and the work it starts. Captures nest: an outer
    /// capture also sees what an inner one records.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        Captures.Value = new CaptureLink(capture, Prune(Captures.Value));
        return capture;
    }

    /// <summary>
    /// Adds the rolling file sink writing "logs/cellblock.log" under <paramref name="dataDir"/> (rolled at 1 MB, three
    /// files kept) and answers it. Opening the same folder again answers the sink already open.
    /// </summary>
    public static RollingFileSink OpenFile(string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        var path = Path.GetFullPath(Path.Combine(dataDir, "logs", "cellblock.log"));
        lock (FileGate)
        {
            if (Files.TryGetValue(path, out var open) && Sinks.Contains(open))
            {
                return open;
            }

            var sink = new RollingFileSink(path);
            Files[path] = sink;
            Sinks.Add(sink);
            return sink;
        }
    }

    /// <summary>Removes and closes the file sink that <see cref="OpenFile"/> opened for <paramref name="dataDir"/>.</summary>
    public static void CloseFile(string dataDir)
    {
        var path = Path.GetFullPath(Path.Combine(dataDir, "logs", "cellblock.log"));
        lock (FileGate)
        {
            if (Files.Remove(path, out var sink))
            {
                Sinks.Remove(sink);
                sink.Dispose();
            }
        }
    }

    private static bool HasFile
    {
        get
        {
            lock (FileGate)
            {
                return Files.Count > 0;
            }
        }
    }

    private static string? FirstLineWhenFiled(string? message)
    {
        var end = message?.IndexOf('\n') ?? -1;
        return end < 0 || !HasFile ? null : message![..end].TrimEnd() + " (details in the log file)";
    }

    private static string OneLine(string text) =>
        string.Join(" ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    private static void AddToTail(LogEntry entry)
    {
        lock (TailGate)
        {
            TailRing[_tailNext] = entry;
            _tailNext = (_tailNext + 1) % TailCapacity;
            if (_tailCount < TailCapacity)
            {
                _tailCount++;
            }
        }
    }

    private static void Dispatch(ILogSink sink, LogEntry entry) => Delivery.Deliver(sink, entry, static (s, e) => s.Write(e));

    // Straight to standard error, not through the sinks: the report must not depend on the sinks working. A plain
    // line for a person, like the other environment faults. The file sink names its file itself, once per spell.
    private static void ReportFailingSink(ILogSink sink, Exception failure)
    {
        if (sink is RollingFileSink)
        {
            return;
        }

        Console.Error.WriteLine($"Cellblock: the log sink {sink.GetType().Name} failed ({OneLine(failure.Message)}); it misses the lines it fails on, and its further failures are not reported.");
    }

    // Drops finished captures from the chain so a flow that captures again and again does not grow it.
    private static CaptureLink? Prune(CaptureLink? link)
    {
        if (link is null)
        {
            return null;
        }

        var parent = Prune(link.Parent);
        if (!link.Capture.IsActive)
        {
            return parent;
        }

        return ReferenceEquals(parent, link.Parent) ? link : new CaptureLink(link.Capture, parent);
    }

    private sealed record CaptureLink(LogCapture Capture, CaptureLink? Parent);
}
