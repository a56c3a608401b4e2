using System.Numerics;

namespace Cellblock.Engine.Tweens;

/// <summary>
/// Shakes the local position through random points around the start whose distance fades linearly to zero,
/// so the tween ends exactly at the start position. Each point heads roughly opposite the previous one,
/// turned away from it by up to <c>randomness</c> degrees. Randomness comes from the world's generator.
/// </summary>
internal sealed class ShakePositionTween : ProgressTween
{
    private readonly Transform _transform;
    private readonly float _strength;
    private readonly float _randomness;
    private readonly Vector3[] _points;
    private Vector3 _start;

    public ShakePositionTween(TweenEngine engine, Transform transform, float duration, float strength, int vibrato, float randomness)
        : base(engine, duration)
    {
        _transform = transform;
        _strength = strength;
        _randomness = MathX.Clamp(randomness, 0f, 180f);
        var count = Math.Max(1, (int)MathF.Round(Math.Max(vibrato, 1) * MathF.Max(duration, 0f)));
        _points = new Vector3[count + 1];
        SetEase(Ease.Linear);
    }

    private protected override void CaptureStart()
    {
        _start = _transform.LocalPosition;
        var random = Engine.World.Random;
        var last = _points.Length - 1;
        var direction = RandomDirection(random);
        for (var i = 0; i < last; i++)
        {
            var fade = 1f - (float)i / last;
            _points[i] = direction * (_strength * fade);
            direction = Turn(-direction, random);
        }

        _points[last] = Vector3.Zero;
    }

    protected override void Apply(float eased, int loop)
    {
        // Segments: start → point 0 → point 1 → … → the last point, which is the start again.
        var segments = _points.Length;
        var s = MathX.Clamp01(eased) * segments;
        var i = Math.Min((int)s, segments - 1);
        var from = i == 0 ? Vector3.Zero : _points[i - 1];
        _transform.LocalPosition = _start + Vector3.Lerp(from, _points[i], s - i);
    }

    private static Vector3 RandomDirection(EngineRandom random)
    {
        var v = random.InsideUnitSphere;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitX;
    }

    private Vector3 Turn(Vector3 direction, EngineRandom random)
    {
        var axis = Vector3.Cross(direction, RandomDirection(random));
        if (axis.LengthSquared() < 1e-8f)
        {
            return direction;
        }

        var angle = random.Range(-_randomness, _randomness) * MathX.Deg2Rad;
        return Vector3.Normalize(Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)));
    }
}
