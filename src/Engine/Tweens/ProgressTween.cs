namespace Cellblock.Engine.Tweens;

/// <summary>A tween whose values are a function of eased progress in the current loop.</summary>
internal abstract class ProgressTween : Tween
{
    protected ProgressTween(TweenEngine engine, float duration)
        : base(engine, duration)
    {
    }

    private protected override void Render(float position)
    {
        Locate(position, out var loop, out var fraction);
        if (LoopKind == LoopType.Yoyo && (loop & 1) == 1)
        {
            fraction = 1f - fraction;
        }

        Apply(Eases.Evaluate(EaseType, fraction), LoopBase + loop);
    }

    /// <summary>Sets the target for eased progress <paramref name="eased"/> in loop number <paramref name="loop"/>.</summary>
    protected abstract void Apply(float eased, int loop);

    /// <summary>Loops already added on top of the start values (only incremental loops add up).</summary>
    protected int Increments(int loop) => LoopKind == LoopType.Incremental ? loop : 0;
}
