namespace Cellblock.Engine;

/// <summary>A clock that only moves when told to. Thread-safe.</summary>
public sealed class ManualClock : IClock
{
    private readonly Lock _lock = new();
    private double _elapsed;
    private DateTimeOffset _now;

    public ManualClock(DateTimeOffset? start = null) => _now = start ?? new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public double ElapsedSeconds
    {
        get { lock (_lock) { return _elapsed; } }
    }

    public DateTimeOffset UtcNow
    {
        get { lock (_lock) { return _now; } }
        set { lock (_lock) { _now = value; } }
    }

    /// <summary>Moves both the monotonic and the wall clock forward.</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        lock (_lock)
        {
            _elapsed += seconds;
            _now = _now.AddTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));
        }
    }
}
