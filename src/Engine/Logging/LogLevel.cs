/*
 * Tags each log entry's severity; LogEntry.ToLine prints the member's name, so renaming one
 * changes the written lines.
 */
namespace Cellblock.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
