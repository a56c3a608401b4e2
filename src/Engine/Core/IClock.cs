namespace Cellblock.Engine;

/// <summary>Source of real time for a world; injectable so tests and replays control it.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds since the clock started.</summary>
    double ElapsedSeconds { get; }

    /// <summary>Wall-clock now, in UTC.</summary>
    DateTimeOffset UtcNow { get; }
}
