using System.Globalization;

namespace Cellblock.Engine.Logging;

/// <summary>One line of the engine's log.</summary>
public sealed record LogEntry(LogLevel Level, string Message, DateTimeOffset Time)
{
    /// <summary>The line as sinks write it: "&lt;time&gt; [Level] message".</summary>
    public string ToLine() =>
        $"{Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{Level}] {Message}";
}
