/*
 * Drives one vector of a transform, picked by a channel, from the value it has when the tween
 * starts to a given end. The base class calls CaptureStart once per run, after any delay, and
 * Apply then writes the blend of the two stored vectors. A pooled object gets its next run through
 * Reuse.
 */
using System.Numerics;

namespace Cellblock.Engine.Tweens;

/// <summary>Moves or scales a transform. Single-axis channels write only their axis, so other motion on the rest composes.</summary>
internal sealed class TransformVectorTween : ProgressTween
{
    private Transform _transform;
    private TransformChannel _channel;
    private Vector3 _start;
    /// <summary>
    /// Holds an offset until CaptureStart when the tween is relative, an absolute value from then
    /// on.
    /// </summary>
    private Vector3 _end;

    public TransformVectorTween(TweenEngine engine, Transform transform, TransformChannel channel, Vector3 end, float duration)
        : base(engine, duration)
    {
        _transform = transform;
        _channel = channel;
        _end = end;
    }

    /// <summary>Makes a dead pooled move a new move of <paramref name="transform"/>'s <paramref name="channel"/> to <paramref name="end"/>.</summary>
    public void Reuse(Transform transform, TransformChannel channel, Vector3 end, float duration)
    {
        // Goes first because it throws on a live or unpooled tween, before any field here is
        // overwritten.
        BeginReuse(duration);
        _transform = transform;
        _channel = channel;
        _end = end;
        _start = default;
    }

    private protected override void CaptureStart()
    {
        _start = Read();
        if (Relative)
        {
            // Restart does not capture again, so the offset is added once: start 5 and offset 2
            // give 7.
            _end += _start;
        }
    }

    protected override void Apply(float eased, int loop)
    {
        var t = Increments(loop) + eased;
        // Not clamped, so t may pass 1: from 1 to 3, t = 2.5 gives 6.
        var v = _start + (_end - _start) * t;
        switch (_channel)
        {
            case TransformChannel.Position:
                _transform.Position = v;
                break;
            case TransformChannel.LocalPosition:
                _transform.LocalPosition = v;
                break;
            case TransformChannel.PositionX:
                // Y and Z are read at write time, since those in v come from the start and unused
                // end components.
                _transform.Position = _transform.Position with { X = v.X };
                break;
            case TransformChannel.PositionY:
                _transform.Position = _transform.Position with { Y = v.Y };
                break;
            case TransformChannel.PositionZ:
                _transform.Position = _transform.Position with { Z = v.Z };
                break;
            case TransformChannel.LocalPositionX:
                _transform.LocalPosition = _transform.LocalPosition with { X = v.X };
                break;
            case TransformChannel.LocalPositionY:
                _transform.LocalPosition = _transform.LocalPosition with { Y = v.Y };
                break;
            case TransformChannel.LocalPositionZ:
                _transform.LocalPosition = _transform.LocalPosition with { Z = v.Z };
                break;
            // Takes LocalScale; a new channel needs its own case both here and in Read, whose
            // fallback is the local position.
            default:
                _transform.LocalScale = v;
                break;
        }
    }

    private Vector3 Read() => _channel switch
    {
        TransformChannel.Position or TransformChannel.PositionX or TransformChannel.PositionY or TransformChannel.PositionZ => _transform.Position,
        TransformChannel.LocalScale => _transform.LocalScale,
        _ => _transform.LocalPosition,
    };
}
