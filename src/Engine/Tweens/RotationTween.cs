using System.Numerics;

namespace Cellblock.Engine.Tweens;

/// <summary>
/// Turns a transform to a rotation along the shortest arc. Incremental loops keep turning by the same arc.
/// A look-toward tween resolves its end rotation from the transform's position when it starts.
/// </summary>
internal sealed class RotationTween : ProgressTween
{
    private Transform _transform;
    private bool _local;
    private Vector3? _lookPoint;
    private Vector3 _lookUp;
    private Quaternion _end;
    private Quaternion _start;
    private Vector3 _axis;
    private float _angle;

    public RotationTween(TweenEngine engine, Transform transform, bool local, Quaternion end, float duration)
        : base(engine, duration)
    {
        _transform = transform;
        _local = local;
        _end = end;
    }

    public RotationTween(TweenEngine engine, Transform transform, Vector3 lookPoint, Vector3 up, float duration)
        : base(engine, duration)
    {
        _transform = transform;
        _lookPoint = lookPoint;
        _lookUp = up;
        _end = Quaternion.Identity;
    }

    /// <summary>Makes a dead pooled turn a new turn of <paramref name="transform"/> to <paramref name="end"/>.</summary>
    public void Reuse(Transform transform, bool local, Quaternion end, float duration)
    {
        BeginReuse(duration);
        _transform = transform;
        _local = local;
        _lookPoint = null;
        _lookUp = default;
        _end = end;
        _start = default;
        _axis = default;
        _angle = 0f;
    }

    private protected override void CaptureStart()
    {
        _start = _local ? _transform.LocalRotation : _transform.Rotation;
        if (_lookPoint is { } point)
        {
            var direction = point - _transform.Position;
            _end = direction.LengthSquared() > 1e-12f ? MathX.LookRotation(direction, _lookUp) : _start;
        }
        else if (Relative)
        {
            _end = _start * _end;
        }

        // The turn as one axis and angle from the start, so progress beyond 1 (incremental loops) keeps turning.
        var delta = Quaternion.Normalize(Quaternion.Inverse(_start) * _end);
        if (delta.W < 0f)
        {
            delta = -delta;
        }

        var sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
        _angle = 2f * MathF.Acos(MathX.Clamp(delta.W, -1f, 1f));
        _axis = sinHalf > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / sinHalf : Vector3.UnitY;
    }

    protected override void Apply(float eased, int loop)
    {
        var t = Increments(loop) + eased;
        var q = t == 1f ? _end : _start * Quaternion.CreateFromAxisAngle(_axis, _angle * t);
        if (_local)
        {
            _transform.LocalRotation = q;
        }
        else
        {
            _transform.Rotation = q;
        }
    }
}
