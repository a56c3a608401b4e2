namespace Cellblock.Engine;

/// <summary>A recipe that builds a fresh object tree each time it is instantiated.</summary>
public sealed class Template(string name, Func<World, GameObject> build)
{
    public string Name { get; } = name;

    internal GameObject Build(World world) => build(world);

    public override string ToString() => Name;
}
