namespace Cellblock.Engine.Animation;

/// <summary>Animator controllers loaded from content. Placeholder.</summary>
public sealed class AnimatorLibrary
{
    internal AnimatorLibrary(World world) => World = world;

    public World World { get; }
}
