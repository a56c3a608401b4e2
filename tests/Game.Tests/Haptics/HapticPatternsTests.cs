/*
 * Checks which vibration calls a haptic kind turns into on different Android API levels, with a
 * DesktopVibrator recording them in Played. The vibrator hangs on static state of
 * AndroidTriggerHaptics, so Enable installs it per test and Dispose clears it again.
 */
using Cellblock.Game.Haptics;
using Cellblock.Testing;

namespace Cellblock.Game.Tests.Haptics;

public sealed class HapticPatternsTests : IDisposable
{
    /// <summary>
    /// xUnit calls this after each test; a platform left in the static would carry over into the
    /// next one.
    /// </summary>
    public void Dispose()
    {
        AndroidTriggerHaptics.Platform = null;
        AndroidTriggerHaptics.ResetStatics();
    }

    /// <summary>
    /// Installs the vibrator before the component is added and returns it, so that the test can
    /// read what was played.
    /// </summary>
    private static DesktopVibrator Enable(int sdk)
    {
        var vibrator = new DesktopVibrator(sdk);
        AndroidTriggerHaptics.Platform = vibrator;
        new TestHost().World.Create("haptics").AddComponent<AndroidTriggerHaptics>();
        return vibrator;
    }

    /// <summary>
    /// From 26 on a pattern carries amplitudes after the @; at 25 the same timings are expected as
    /// a plain vibrate without them.
    /// </summary>
    public static TheoryData<HapticFeedbackType, int, string> Table => new()
    {
        { HapticFeedbackType.SelectionChange, 26, "oneShot [13] @ [20]" },
        { HapticFeedbackType.ImpactLight, 26, "oneShot [13] @ [30]" },
        { HapticFeedbackType.ImpactMedium, 26, "oneShot [13] @ [50]" },
        { HapticFeedbackType.ImpactHeavy, 26, "oneShot [13] @ [80]" },
        { HapticFeedbackType.Warning, 26, "oneShot [13] @ [100]" },
        { HapticFeedbackType.Success, 30, "waveform [13, 4, 13, 4, 13] @ [20, 0, 50, 0, 80]" },
        { HapticFeedbackType.Failure, 26, "waveform [13, 4, 13, 4, 13] @ [80, 0, 50, 0, 20]" },
        { (HapticFeedbackType)42, 26, "oneShot [13] @ [-1]" },
        { HapticFeedbackType.SelectionChange, 25, "vibrate [13]" },
        { HapticFeedbackType.Failure, 25, "vibrate [13, 4, 13, 4, 13]" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_kind_plays_its_pattern_for_the_api_level(HapticFeedbackType kind, int sdk, string expected)
    {
        var vibrator = Enable(sdk);
        HapticPatterns.Play(kind);
        Assert.Equal(expected, Assert.Single(vibrator.Played).ToString());
    }

    [Fact]
    public void None_plays_nothing_and_without_a_vibrator_nothing_is_called()
    {
        var vibrator = Enable(26);
        HapticPatterns.Play(HapticFeedbackType.None);
        Assert.Empty(vibrator.Played);

        // The platform is still assigned here, so the reset alone must keep Failure from reaching
        // the vibrator.
        AndroidTriggerHaptics.ResetStatics();
        HapticPatterns.Play(HapticFeedbackType.Failure);
        Assert.Empty(vibrator.Played);
    }

    [Fact]
    public void Old_devices_never_read_the_effect_class()
    {
        var vibrator = Enable(25);
        Assert.Equal(0, AndroidTriggerHaptics.DefaultAmplitudeValue);
        Assert.False(AndroidTriggerHaptics.HasAmplituideControl());
        AndroidTriggerHaptics.CreateOneShot(40);
        Assert.Equal("vibrate [40]", Assert.Single(vibrator.Played).ToString());
    }

    [Fact]
    public void The_desktop_vibrator_keeps_only_the_latest_patterns()
    {
        var vibrator = new DesktopVibrator();

        // Durations run from 0 to Capacity + 9, so each value tells its position: the ten oldest,
        // 0 to 9, must be gone and 10 comes first.
        for (var i = 0; i < DesktopVibrator.Capacity + 10; i++)
        {
            vibrator.Vibrate(i);
        }

        Assert.Equal(DesktopVibrator.Capacity, vibrator.Played.Count);
        Assert.Equal(10, vibrator.Played[0].Timings[0]);
        Assert.Equal(DesktopVibrator.Capacity + 9, vibrator.Played[^1].Timings[0]);
    }
}
