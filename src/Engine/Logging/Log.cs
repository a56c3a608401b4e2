namespace Cellblock.Engine.Logging;

/// <summary>The engine's plain log. Safe to call from any thread.</summary>
public static class Log
{
    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message) => Console.Error.WriteLine($"{level}: {message}");
}
