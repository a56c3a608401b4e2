namespace Cellblock.Engine.Logging;

/// <summary>
/// Records the entries written on the async flow that called <see cref="Log.Capture"/> (and on work that flow
/// started, such as Task.Run or awaited continuations) until disposed. Other flows' entries are not seen, so tests
/// running in parallel can each assert on their own lines.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];
    private volatile bool _disposed;

    internal LogCapture()
    {
    }

    /// <summary>A snapshot of the entries recorded so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return [.. _entries];
            }
        }
    }

    /// <summary>The messages of <see cref="Entries"/>.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_entries)
            {
                return [.. _entries.Select(e => e.Message)];
            }
        }
    }

    /// <summary>Whether any recorded message contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(string text)
    {
        lock (_entries)
        {
            return _entries.Exists(e => e.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>Stops recording; the entries stay readable.</summary>
    public void Dispose() => _disposed = true;

    internal bool IsActive => !_disposed;

    internal void Record(LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }
}
