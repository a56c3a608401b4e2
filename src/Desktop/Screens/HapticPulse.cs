/*
 * Draws a thin glow across the bottom of the screen for a quarter of a second when the vibrator
 * raises Pulsed. Awake builds the canvas and a transparent strip, then subscribes; OnPulsed only
 * stores a strength and restarts the countdown, and Update turns both into the strip's opacity.
 * Vibrator has to be assigned before Awake runs, since that is where the subscription is made.
 */
using System.Numerics;
using Cellblock.Engine;
using Cellblock.Engine.UI;
using Cellblock.Game.Haptics;

namespace Cellblock.Desktop.Screens;

/// <summary>
/// The desktop's stand-in for feeling a vibration: a brief glow along the bottom edge, stronger for stronger
/// patterns, whenever the desktop vibrator plays one.
/// </summary>
internal sealed class HapticPulse : Component
{
    private const float Duration = 0.25f;
    private Image _glow = null!;
    private float _left;
    private float _strength;

    public DesktopVibrator? Vibrator { get; set; }

    protected override void Awake()
    {
        GameObject.AddComponent<Canvas>(c =>
        {
            c.SortingOrder = 800;
            c.ReferenceResolution = new Vector2(1080, 1920);
        });
        GameObject.AddComponent<RectTransform>(r => r.StretchToParent());
        var glow = World.Create("Glow", Transform);
        glow.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(1, 0);
            r.Pivot = new Vector2(0.5f, 0);
            r.SizeDelta = new Vector2(0, 36);
        });
        _glow = glow.AddComponent<Image>(i =>
        {
            i.Color = new Color(1f, 0.85f, 0.35f, 0f);
            i.RaycastTarget = false;
        });
        if (Vibrator is not null)
        {
            Vibrator.Pulsed += OnPulsed;
        }
    }

    protected override void OnDestroy()
    {
        if (Vibrator is not null)
        {
            Vibrator.Pulsed -= OnPulsed;
        }
    }

    protected override void Update()
    {
        if (_left <= 0)
        {
            return;
        }

        // The floor at 0 makes the last step write an alpha of exactly 0 before the early return
        // above takes over.
        _left = MathF.Max(0, _left - Time.UnscaledDeltaTime);
        _glow.Color = _glow.Color with { A = _strength * _left / Duration };
    }

    private void OnPulsed(VibrationRecord record)
    {
        // Plain durations (old devices) have no amplitude: show them at medium strength.
        var amplitude = record.Amplitudes is { Length: > 0 } a ? a.Max() : 128;
        // Amplitude 128 gives 0.35 + 0.502 = 0.852; from 141 up the result is held at 0.9.
        _strength = MathX.Clamp(0.35f + amplitude / 255f, 0.35f, 0.9f);
        _left = Duration;
    }
}
