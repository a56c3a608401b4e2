using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Cellblock.Engine;

/// <summary>
/// One <typeparamref name="T"/> per world, made on first use and collected with the world: how the layers above the
/// world (UI, rendering, audio, the game) attach their subsystems without the world knowing them.
/// </summary>
// The table can make a value with its constructor, so the trimmer is told to keep one where it exists.
public sealed class PerWorld<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(Func<World, T> create)
    where T : class
{
    private readonly ConditionalWeakTable<World, T> _table = new();

    // Made once, so a lookup allocates nothing.
    private readonly ConditionalWeakTable<World, T>.CreateValueCallback _create = create.Invoke;

    public T For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return _table.GetValue(world, _create);
    }
}
