using System.Diagnostics;

namespace Cellblock.Engine;

/// <summary>The real clock: a stopwatch for elapsed time and the system's UTC time.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double ElapsedSeconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}
