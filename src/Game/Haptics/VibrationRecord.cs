namespace Cellblock.Game.Haptics;

/// <summary>One vibration the desktop vibrator was asked to play.</summary>
/// <param name="Call">"oneShot" or "waveform" for effects, "vibrate" for plain durations and patterns.</param>
/// <param name="Timings">Milliseconds of each segment.</param>
/// <param name="Amplitudes">Strength of each segment, or null when the platform plays plain durations.</param>
/// <param name="Repeat">Pattern repeat index (−1: once).</param>
public sealed record VibrationRecord(string Call, long[] Timings, int[]? Amplitudes, int Repeat)
{
    public long TotalMilliseconds => Timings.Sum();

    public override string ToString() =>
        $"{Call} [{string.Join(", ", Timings)}]" + (Amplitudes is null ? "" : $" @ [{string.Join(", ", Amplitudes)}]");
}
