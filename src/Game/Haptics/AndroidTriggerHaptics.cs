namespace Cellblock.Game.Haptics;

/// <summary>
/// Plays vibrations through the platform vibrator: amplitude-controlled effects from API level 26,
/// plain durations before. The static state is set when the component becomes enabled; the bridge it
/// uses is the one the host installed in <see cref="Platform"/> (none means no vibration at all).
/// Bridge errors are not caught here: they reach the caller.
/// </summary>
public sealed class AndroidTriggerHaptics : Component
{
    private const int EffectsApiLevel = 26;

    private static IVibratorBridge? vibrator;
    private static int defaultAmplitude;

    /// <summary>The host's bridge to the device vibrator, installed before the scene starts.</summary>
    public static IVibratorBridge? Platform { get; set; }

    /// <summary>True once a vibrator was found by an enabled component.</summary>
    public static bool IsReady => vibrator is not null;

    public static int DefaultAmplitudeValue => defaultAmplitude;

    public static void CreateOneShot(long milliseconds)
    {
        var v = Vibrator;
        if (v.SdkInt >= EffectsApiLevel)
        {
            CreateOneShot(milliseconds, defaultAmplitude);
        }
        else
        {
            OldVibrate(milliseconds);
        }
    }

    public static void CreateOneShot(long milliseconds, int amplitude)
    {
        if (Vibrator.SdkInt >= EffectsApiLevel)
        {
            CreateVibrationEffect("createOneShot", [milliseconds, amplitude]);
        }
        else
        {
            OldVibrate(milliseconds);
        }
    }

    public static void CreateWaveform(long[] timings, int repeat)
    {
        if (Vibrator.SdkInt >= EffectsApiLevel)
        {
            CreateVibrationEffect("createWaveform", [timings, repeat]);
        }
        else
        {
            OldVibrate(timings, repeat);
        }
    }

    public static void CreateWaveform(long[] timings, int[] amplitudes, int repeat)
    {
        if (Vibrator.SdkInt >= EffectsApiLevel)
        {
            CreateVibrationEffect("createWaveform", [timings, amplitudes, repeat]);
        }
        else
        {
            // Older devices cannot vary the strength: the amplitudes are dropped.
            OldVibrate(timings, repeat);
        }
    }

    public static bool HasAmplituideControl() => Vibrator.SdkInt >= EffectsApiLevel && Vibrator.HasAmplitudeControl();

    public static void CreateVibrationEffect(string function, object[] args) => Vibrator.Vibrate(Vibrator.CreateEffect(function, args));

    public static void OldVibrate(long milliseconds) => Vibrator.Vibrate(milliseconds);

    public static void OldVibrate(long[] pattern, int repeat) => Vibrator.Vibrate(pattern, repeat);

    public static bool HasVibrator() => Vibrator.HasVibrator();

    public static void Cancel() => Vibrator.Cancel();

    public static int getSDKInt() => Vibrator.SdkInt;

    public static bool isAndroid() => true;

    /// <summary>Forgets the static state (a new process, for tests).</summary>
    internal static void ResetStatics()
    {
        vibrator = null;
        defaultAmplitude = 0;
    }

    protected override void OnEnable()
    {
        vibrator = Platform;
        if (vibrator is null || vibrator.SdkInt < EffectsApiLevel)
        {
            return;
        }

        defaultAmplitude = vibrator.DefaultAmplitude;
    }

    private static IVibratorBridge Vibrator =>
        vibrator ?? throw new InvalidOperationException("No vibrator: AndroidTriggerHaptics has not been enabled with a platform bridge.");
}
