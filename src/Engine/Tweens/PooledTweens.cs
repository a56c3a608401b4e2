using System.Numerics;

namespace Cellblock.Engine.Tweens;

/// <summary>
/// Pooled forms of the transform tweens that game code starts at every step (a walk from cell to cell, a turn): the same
/// tweens with the same timing, target and link as <see cref="TransformTweens"/>, but their objects are reused after a run
/// has ended, so a step allocates nothing. They hand out a <see cref="TweenHandle"/> on the run, never the object.
/// </summary>
public static class PooledTweens
{
    /// <inheritdoc cref="TransformTweens.MoveTo"/>
    public static TweenHandle PooledMoveTo(this Transform transform, Vector3 end, float duration) =>
        new(TransformTweens.Bind(transform, TransformTweens.EngineOf(transform).TakeVector(transform, TransformChannel.Position, end, duration)));

    /// <summary>Turns the world rotation to <paramref name="end"/> along the shortest arc.</summary>
    public static TweenHandle PooledRotateTo(this Transform transform, Quaternion end, float duration) =>
        new(TransformTweens.Bind(transform, TransformTweens.EngineOf(transform).TakeRotation(transform, false, end, duration)));
}
