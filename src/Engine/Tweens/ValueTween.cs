namespace Cellblock.Engine.Tweens;

/// <summary>Tweens a value read and written through a getter and a setter.</summary>
internal sealed class ValueTween<T> : ProgressTween
    where T : struct
{
    private Func<T> _getter;
    private Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T> _add;
    private T _start;
    private T _end;

    public ValueTween(TweenEngine engine, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T> add)
        : base(engine, duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
        _add = add;
    }

    /// <summary>Makes a dead pooled value tween a new one through <paramref name="getter"/> and <paramref name="setter"/>; the value kind keeps its lerp.</summary>
    public void Reuse(Func<T> getter, Action<T> setter, T end, float duration)
    {
        BeginReuse(duration);
        _getter = getter;
        _setter = setter;
        _end = end;
        _start = default;
    }

    private protected override void CaptureStart()
    {
        _start = _getter();
        if (Relative)
        {
            _end = _add(_start, _end);
        }
    }

    protected override void Apply(float eased, int loop) => _setter(_lerp(_start, _end, Increments(loop) + eased));
}
