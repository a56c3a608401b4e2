namespace Cellblock.Engine.Tweens;

/// <summary>
/// A handle on one run of a pooled tween (<see cref="PooledTweens"/>, <see cref="TweenEngine.PooledTo"/>,
/// <see cref="TweenEngine.PooledDelayedCall"/>). It offers the calls of <see cref="Tween"/> that set up and control a run,
/// each forwarded only while the object behind it still serves the run the handle was made for. Once the run has ended
/// the engine may reuse the object for another run; from then on the handle reads as a dead tween that never started
/// (not active, not complete, nothing elapsed) and its calls do nothing, so a handle kept too long can never steer
/// someone else's tween. Until then it reads the ended run as it was. <c>default</c> is a handle on nothing.
/// Main thread only.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _generation;

    internal TweenHandle(Tween tween)
    {
        _tween = tween;
        _generation = tween.Generation;
    }

    private Tween? Run => _tween is not null && _tween.Generation == _generation ? _tween : null;

    public TweenHandle SetEase(Ease ease)
    {
        Run?.SetEase(ease);
        return this;
    }

    /// <inheritdoc cref="Tween.SetDelay"/>
    public TweenHandle SetDelay(float delay)
    {
        Run?.SetDelay(delay);
        return this;
    }

    /// <inheritdoc cref="Tween.SetUpdate"/>
    public TweenHandle SetUpdate(bool ignoreTimeScale)
    {
        Run?.SetUpdate(ignoreTimeScale);
        return this;
    }

    /// <inheritdoc cref="Tween.SetLink"/>
    public TweenHandle SetLink(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        Run?.SetLink(gameObject);
        return this;
    }

    public TweenHandle OnStart(Action? callback)
    {
        Run?.OnStart(callback);
        return this;
    }

    public TweenHandle OnUpdate(Action? callback)
    {
        Run?.OnUpdate(callback);
        return this;
    }

    public TweenHandle OnComplete(Action? callback)
    {
        Run?.OnComplete(callback);
        return this;
    }

    public TweenHandle OnKill(Action? callback)
    {
        Run?.OnKill(callback);
        return this;
    }

    /// <inheritdoc cref="Tween.Kill"/>
    public void Kill(bool complete = false) => Run?.Kill(complete);

    /// <inheritdoc cref="Tween.Complete"/>
    public void Complete() => Run?.Complete();

    public void Pause() => Run?.Pause();

    public void Play() => Run?.Play();

    /// <inheritdoc cref="Tween.IsActive"/>
    public bool IsActive() => Run?.IsActive() ?? false;

    /// <inheritdoc cref="Tween.IsPlaying"/>
    public bool IsPlaying() => Run?.IsPlaying() ?? false;

    /// <inheritdoc cref="Tween.IsComplete"/>
    public bool IsComplete() => Run?.IsComplete() ?? false;

    /// <inheritdoc cref="Tween.Elapsed"/>
    public float Elapsed(bool includeLoops = true) => Run?.Elapsed(includeLoops) ?? 0f;

    /// <inheritdoc cref="Tween.ElapsedPercentage"/>
    public float ElapsedPercentage(bool includeLoops = true) => Run?.ElapsedPercentage(includeLoops) ?? 0f;
}
