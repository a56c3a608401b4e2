namespace Cellblock.Game.Haptics;

/// <summary>
/// The device's vibrator as the game reaches it: the vibrator service, the effect class's static
/// factory methods and the platform's API level. On Android this is Java interop; the desktop records.
/// </summary>
public interface IVibratorBridge
{
    /// <summary>The platform API level (Android's SDK_INT), read afresh on every call.</summary>
    int SdkInt { get; }

    /// <summary>The effect class's DEFAULT_AMPLITUDE (API level 26 and later).</summary>
    int DefaultAmplitude { get; }

    /// <summary>Calls the effect class's static <paramref name="function"/> and returns the effect object.</summary>
    object CreateEffect(string function, object[] args);

    void Vibrate(object effect);

    void Vibrate(long milliseconds);

    void Vibrate(long[] pattern, int repeat);

    bool HasVibrator();

    bool HasAmplitudeControl();

    void Cancel();
}
