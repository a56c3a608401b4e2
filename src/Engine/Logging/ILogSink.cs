namespace Cellblock.Engine.Logging;

/// <summary>
/// A destination of log entries. <see cref="Write"/> is called on the thread that logged, possibly several at once,
/// so implementations synchronise themselves. An exception thrown here loses that entry for this sink only; the log
/// reports a sink's first failure on standard error.
/// </summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}
