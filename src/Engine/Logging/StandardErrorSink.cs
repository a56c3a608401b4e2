namespace Cellblock.Engine.Logging;

/// <summary>The default sink: one line per entry on standard error.</summary>
internal sealed class StandardErrorSink : ILogSink
{
    // Console.Error is a synchronised writer, so lines from several threads never interleave.
    public void Write(LogEntry entry) => Console.Error.WriteLine(entry.ToLine());
}
