namespace Cellblock.Game.Haptics;

/// <summary>
/// The desktop's stand-in for the device vibrator: records the patterns it is asked to play, the last
/// <see cref="Capacity"/> of them, so a long run stays in fixed memory (tests read <see cref="Played"/>), and raises <see cref="Pulsed"/> so the host can show a brief on-screen pulse.
/// </summary>
public sealed class DesktopVibrator(int sdkInt = 26) : IVibratorBridge
{
    /// <summary>How many of the latest patterns <see cref="Played"/> keeps.</summary>
    public const int Capacity = 1024;

    private readonly Queue<VibrationRecord> _played = new();
    private readonly Lock _lock = new();

    /// <summary>Raised for every vibration, on the calling thread.</summary>
    public event Action<VibrationRecord>? Pulsed;

    public int SdkInt { get; set; } = sdkInt;

    /// <summary>The platform's default amplitude constant.</summary>
    public int DefaultAmplitude => -1;

    public int CancelCount { get; private set; }

    public IReadOnlyList<VibrationRecord> Played
    {
        get { lock (_lock) { return [.. _played]; } }
    }

    public object CreateEffect(string function, object[] args) => function switch
    {
        "createOneShot" when args is [long ms, int amplitude] => new VibrationRecord("oneShot", [ms], [amplitude], -1),
        "createWaveform" when args is [long[] timings, int repeat] => new VibrationRecord("waveform", timings, null, repeat),
        "createWaveform" when args is [long[] timings, int[] amplitudes, int repeat] => new VibrationRecord("waveform", timings, amplitudes, repeat),
        _ => throw new MissingMethodException($"VibrationEffect has no static method {function} for these arguments."),
    };

    public void Vibrate(object effect) =>
        Record(effect as VibrationRecord ?? throw new ArgumentException("Not an effect made by this vibrator.", nameof(effect)));

    public void Vibrate(long milliseconds) => Record(new VibrationRecord("vibrate", [milliseconds], null, -1));

    public void Vibrate(long[] pattern, int repeat) => Record(new VibrationRecord("vibrate", [.. pattern], null, repeat));

    public bool HasVibrator() => true;

    public bool HasAmplitudeControl() => SdkInt >= 26;

    public void Cancel() => CancelCount++;

    public void Clear()
    {
        lock (_lock)
        {
            _played.Clear();
        }
    }

    private void Record(VibrationRecord record)
    {
        lock (_lock)
        {
            if (_played.Count == Capacity)
            {
                _played.Dequeue();
            }

            _played.Enqueue(record);
        }

        Pulsed?.Invoke(record);
    }
}
