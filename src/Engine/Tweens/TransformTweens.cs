using System.Numerics;

namespace Cellblock.Engine.Tweens;

/// <summary>
/// Tweens of a transform, created on its world's engine. Each has the transform as target (so <c>Tweens.Kill(transform)</c>
/// finds it) and is linked to the transform's object (destroying the object kills it). Default ease OutQuad, except
/// punch and shake, which shape their own motion on linear time.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 end, float duration) =>
        Vector(transform, TransformChannel.Position, end, duration);

    public static Tween LocalMoveTo(this Transform transform, Vector3 end, float duration) =>
        Vector(transform, TransformChannel.LocalPosition, end, duration);

    /// <summary>Moves only the world x; the other axes stay free for other motion.</summary>
    public static Tween MoveXTo(this Transform transform, float x, float duration) =>
        Vector(transform, TransformChannel.PositionX, new Vector3(x, 0f, 0f), duration);

    public static Tween MoveYTo(this Transform transform, float y, float duration) =>
        Vector(transform, TransformChannel.PositionY, new Vector3(0f, y, 0f), duration);

    public static Tween MoveZTo(this Transform transform, float z, float duration) =>
        Vector(transform, TransformChannel.PositionZ, new Vector3(0f, 0f, z), duration);

    public static Tween LocalMoveXTo(this Transform transform, float x, float duration) =>
        Vector(transform, TransformChannel.LocalPositionX, new Vector3(x, 0f, 0f), duration);

    public static Tween LocalMoveYTo(this Transform transform, float y, float duration) =>
        Vector(transform, TransformChannel.LocalPositionY, new Vector3(0f, y, 0f), duration);

    public static Tween LocalMoveZTo(this Transform transform, float z, float duration) =>
        Vector(transform, TransformChannel.LocalPositionZ, new Vector3(0f, 0f, z), duration);

    /// <summary>Turns the world rotation to <paramref name="end"/> along the shortest arc.</summary>
    public static Tween RotateTo(this Transform transform, Quaternion end, float duration) =>
        Bind(transform, new RotationTween(EngineOf(transform), transform, false, end, duration));

    /// <summary>Turns the world rotation to Euler angles in degrees, along the shortest arc.</summary>
    public static Tween RotateTo(this Transform transform, Vector3 eulerDegrees, float duration) =>
        RotateTo(transform, MathX.Euler(eulerDegrees), duration);

    public static Tween LocalRotateTo(this Transform transform, Quaternion end, float duration) =>
        Bind(transform, new RotationTween(EngineOf(transform), transform, true, end, duration));

    public static Tween LocalRotateTo(this Transform transform, Vector3 eulerDegrees, float duration) =>
        LocalRotateTo(transform, MathX.Euler(eulerDegrees), duration);

    /// <summary>Turns to look at <paramref name="worldPoint"/>; the end rotation is taken from where the transform is when the tween starts.</summary>
    public static Tween LookTowards(this Transform transform, Vector3 worldPoint, float duration, Vector3? up = null) =>
        Bind(transform, new RotationTween(EngineOf(transform), transform, worldPoint, up ?? Vector3.UnitY, duration));

    public static Tween ScaleTo(this Transform transform, Vector3 end, float duration) =>
        Vector(transform, TransformChannel.LocalScale, end, duration);

    public static Tween ScaleTo(this Transform transform, float end, float duration) =>
        Vector(transform, TransformChannel.LocalScale, new Vector3(end), duration);

    /// <summary>
    /// Punches the local scale by <paramref name="punch"/> and lets it bounce back: <paramref name="vibrato"/> bounces after the push,
    /// <paramref name="elasticity"/> (0..1) how far the bounces go past rest. Ends exactly at the scale it started from.
    /// </summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Bind(transform, new PunchScaleTween(EngineOf(transform), transform, punch, duration, vibrato, elasticity));

    /// <summary>
    /// Shakes the local position up to <paramref name="strength"/> units away, <paramref name="vibrato"/> moves per second,
    /// each turned up to <paramref name="randomness"/> degrees from straight back; fades out and ends exactly at the start position.
    /// </summary>
    public static Tween ShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f) =>
        Bind(transform, new ShakePositionTween(EngineOf(transform), transform, duration, strength, vibrato, randomness));

    /// <summary>
    /// Adds <paramref name="eulerDelta"/> degrees to the rotation over the duration, about local or world axes. Additive: other code may
    /// turn the transform too. With restart or incremental loops it spins on without end; yoyo turns back and forth.
    /// </summary>
    public static Tween RotateBy(this Transform transform, Vector3 eulerDelta, float duration, Space space = Space.Self) =>
        Bind(transform, new RotateByTween(EngineOf(transform), transform, eulerDelta, duration, space));

    private static Tween Vector(Transform transform, TransformChannel channel, Vector3 end, float duration) =>
        Bind(transform, new TransformVectorTween(EngineOf(transform), transform, channel, end, duration));

    internal static TweenEngine EngineOf(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.GameObject.World.Tweens;
    }

    internal static Tween Bind(Transform transform, Tween tween) =>
        tween.Engine.Register(tween).SetTarget(transform).SetLink(transform.GameObject);
}
