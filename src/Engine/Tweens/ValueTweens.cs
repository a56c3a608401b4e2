namespace Cellblock.Engine.Tweens;

/// <summary>Value tweens for UI properties read and written through a getter and a setter.</summary>
public static class ValueTweens
{
    /// <summary>Fades only the alpha of a colour; the colour channels are read live each update, so a colour tween may run beside it.</summary>
    public static Tween ToAlpha(this TweenEngine tweens, Func<Color> getter, Action<Color> setter, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(tweens);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return tweens.To(() => getter().A, a => setter(getter().WithAlpha(a)), alpha, duration);
    }

    /// <summary>Tweens a fill amount, kept within 0..1 however the ease overshoots.</summary>
    public static Tween ToFill(this TweenEngine tweens, Func<float> getter, Action<float> setter, float fill, float duration)
    {
        ArgumentNullException.ThrowIfNull(tweens);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return tweens.To(getter, v => setter(MathX.Clamp01(v)), MathX.Clamp01(fill), duration);
    }
}
