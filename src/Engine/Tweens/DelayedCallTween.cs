namespace Cellblock.Engine.Tweens;

/// <summary>Runs a callback once its duration has passed; Kill skips it, Complete runs it at once.</summary>
internal sealed class DelayedCallTween : Tween
{
    private Action _callback;

    public DelayedCallTween(TweenEngine engine, float delay, Action callback)
        : base(engine, delay)
    {
        _callback = callback;
    }

    /// <summary>Makes a dead pooled call a new call of <paramref name="callback"/> after <paramref name="delay"/> seconds.</summary>
    public void Reuse(float delay, Action callback)
    {
        BeginReuse(delay);
        _callback = callback;
    }

    private protected override void Render(float position)
    {
    }

    private protected override void OnCompleted() => Invoke(_callback);
}
