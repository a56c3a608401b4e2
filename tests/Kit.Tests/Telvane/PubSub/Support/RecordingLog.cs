using Cellblock.Engine.Logging;

namespace Cellblock.Kit.Tests.Telvane.PubSub.Support;

/// <summary>Every log line written while it is open, from any thread or flow (the transport logs from pool work).</summary>
internal sealed class RecordingLog : ILogSink, IDisposable
{
    private readonly List<string> _lines = [];

    public RecordingLog() => Log.Sinks.Add(this);

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) { return [.. _lines]; } }
    }

    public void Write(LogEntry entry)
    {
        lock (_lines)
        {
            _lines.Add(entry.Message);
        }
    }

    public void Dispose() => Log.Sinks.Remove(this);
}
