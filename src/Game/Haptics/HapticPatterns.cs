/*
 * Turns a feedback kind into one call on AndroidTriggerHaptics: a 13 ms pulse whose amplitude
 * tells the kinds apart, or a three-pulse waveform for success and failure. Below API level 26
 * that class drops the amplitudes, so the single-pulse kinds all play alike there.
 */
namespace Cellblock.Game.Haptics;

/// <summary>The vibration each feedback kind plays.</summary>
public static class HapticPatterns
{
    private const long Tick = 13;

    public static readonly long[] SuccessTimings = [13, 4, 13, 4, 13];
    /// <summary>
    /// Paired with the timings by index, so both arrays must keep the same length: 13 ms at 20, 4
    /// ms silent, 13 at 50, 4 silent, 13 at 80, 47 ms in all.
    /// </summary>
    public static readonly int[] SuccessAmplitudes = [20, 0, 50, 0, 80];
    public static readonly long[] FailureTimings = [13, 4, 13, 4, 13];
    public static readonly int[] FailureAmplitudes = [80, 0, 50, 0, 20];

    /// <summary>Plays <paramref name="kind"/>; does nothing while no vibrator is set up (platforms without one).</summary>
    public static void Play(HapticFeedbackType kind)
    {
        // Without this check the calls below would throw InvalidOperationException when no bridge
        // is set.
        if (!AndroidTriggerHaptics.IsReady)
        {
            return;
        }

        switch (kind)
        {
            case HapticFeedbackType.SelectionChange:
                AndroidTriggerHaptics.CreateOneShot(Tick, 20);
                break;
            case HapticFeedbackType.ImpactLight:
                AndroidTriggerHaptics.CreateOneShot(Tick, 30);
                break;
            case HapticFeedbackType.ImpactMedium:
                AndroidTriggerHaptics.CreateOneShot(Tick, 50);
                break;
            case HapticFeedbackType.ImpactHeavy:
                AndroidTriggerHaptics.CreateOneShot(Tick, 80);
                break;
            case HapticFeedbackType.Success:
                // Repeat index -1 plays the waveform once.
                AndroidTriggerHaptics.CreateWaveform(SuccessTimings, SuccessAmplitudes, -1);
                break;
            case HapticFeedbackType.Warning:
                AndroidTriggerHaptics.CreateOneShot(Tick, 100);
                break;
            case HapticFeedbackType.Failure:
                AndroidTriggerHaptics.CreateWaveform(FailureTimings, FailureAmplitudes, -1);
                break;
            // Needs its own case, or it would reach the default and vibrate.
            case HapticFeedbackType.None:
                break;
            // A value outside the enum, such as 8, still gives a pulse.
            default:
                AndroidTriggerHaptics.CreateOneShot(Tick, AndroidTriggerHaptics.DefaultAmplitudeValue);
                break;
        }
    }
}
