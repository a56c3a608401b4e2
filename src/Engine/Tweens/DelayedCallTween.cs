namespace Cellblock.Engine.Tweens;

/// <summary>Runs a callback once its duration has passed; Kill skips it, Complete runs it at once.</summary>
internal sealed class DelayedCallTween(TweenEngine engine, float delay, Action callback) : Tween(engine, delay)
{
    private protected override void Render(float position)
    {
    }

    private protected override void OnCompleted() => Invoke(callback);
}
