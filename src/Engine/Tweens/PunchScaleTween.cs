using System.Numerics;

namespace Cellblock.Engine.Tweens;

/// <summary>
/// Pushes the scale out by a punch and lets it bounce back to rest. The timeline is cut into vibrato + 1 half swings,
/// each a half sine whose size falls linearly to zero; swings below rest are scaled by the elasticity (0 = never below rest).
/// The last swing ends at zero, so the tween ends exactly at the rest scale.
/// </summary>
internal sealed class PunchScaleTween : ProgressTween
{
    private readonly Transform _transform;
    private readonly Vector3 _punch;
    private readonly int _swings;
    private readonly float _elasticity;
    private Vector3 _rest;

    public PunchScaleTween(TweenEngine engine, Transform transform, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(engine, duration)
    {
        _transform = transform;
        _punch = punch;
        _swings = Math.Max(vibrato, 0) + 1;
        _elasticity = MathX.Clamp01(elasticity);
        SetEase(Ease.Linear);
    }

    private protected override void CaptureStart() => _rest = _transform.LocalScale;

    protected override void Apply(float eased, int loop) => _transform.LocalScale = _rest + _punch * Offset(eased);

    private float Offset(float t)
    {
        if (t <= 0f || t >= 1f)
        {
            return 0f;
        }

        var s = t * _swings;
        var swing = Math.Min((int)s, _swings - 1);
        var size = 1f - (float)swing / _swings;
        var wave = MathF.Sin(MathF.PI * (s - swing)) * size;
        return (swing & 1) == 0 ? wave : -wave * _elasticity;
    }
}
