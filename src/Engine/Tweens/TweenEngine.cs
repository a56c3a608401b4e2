namespace Cellblock.Engine.Tweens;

/// <summary>Runs every tween of one world. Placeholder until the tween library lands.</summary>
public sealed class TweenEngine
{
    internal TweenEngine(World world) => World = world;

    public World World { get; }

    internal void Update(float scaledDelta, float unscaledDelta)
    {
    }

    internal void OnDestroyed(GameObject gameObject)
    {
    }
}
