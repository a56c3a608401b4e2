using Cellblock.Engine;

namespace Cellblock.Kit.Services;

/// <summary>How the manager makes one service type: a plain class with its constructor, or a scene component kind.</summary>
public sealed class ServiceType
{
    private readonly Func<object>? _create;
    private readonly Func<World, List<Component>>? _findLive;
    private readonly Func<GameObject, Component>? _addTo;

    private ServiceType(Type type, Func<object>? create, Func<World, List<Component>>? findLive, Func<GameObject, Component>? addTo)
    {
        Type = type;
        _create = create;
        _findLive = findLive;
        _addTo = addTo;
    }

    public Type Type { get; }

    public bool IsComponent => _addTo is not null;

    public static ServiceType ForClass<T>() where T : class, new() => new(typeof(T), static () => new T(), null, null);

    public static ServiceType ForComponent<T>() where T : Component, new() =>
        new(typeof(T), null, static w => [.. w.FindAll<T>()], static go => go.AddComponent<T>());

    /// <summary>A new instance of a plain class.</summary>
    public object Create() => _create is null ? throw new InvalidOperationException($"{Type.FullName} is a component kind.") : _create();

    /// <summary>The live components of this kind in <paramref name="world"/>, in creation order.</summary>
    public List<Component> FindLive(World world) => _findLive is null ? [] : _findLive(world);

    /// <summary>Adds a component of this kind to <paramref name="go"/>.</summary>
    public Component AddTo(GameObject go) => _addTo is null ? throw new InvalidOperationException($"{Type.FullName} is not a component kind.") : _addTo(go);
}
