/*
 * Holds a scene node's components and flags, and passes changes of its effective active state down
 * the tree. The hierarchy itself lives in Transform, whose parent and child links the searches,
 * activation and destruction follow. SetActive and Transform.SetParent read the old effective
 * state first, make their change, then call OnHierarchyActiveChanged, which notifies components
 * only if the state differs. Destroy marks the whole subtree but queues just the top object with
 * the world.
 */
namespace Cellblock.Engine;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a transform and components.
/// Created through <see cref="World.Create"/> or <see cref="World.Instantiate(Template, Transform?)"/>. Main thread only.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    internal GameObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public bool IsDestroyed { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Walks up the parents on each read: one inactive or destroyed ancestor makes it false, and a
    /// root counts its missing parent as active.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (_activeSelf == active)
        {
            return;
        }

        // Must be read before the flag changes. Under an inactive parent it is false both before
        // and after, so nothing is notified.
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveChanged(wasActive);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(static _ => { });

    /// <summary>Adds a component and lets <paramref name="configure"/> set its authored fields before Awake runs.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        ThrowIfDestroyed();
        var component = new T();
        component.Attach(this);
        // Listed before configure runs, so a lookup made there can already find it; Register comes
        // last so that it sees the configured fields.
        _components.Add(component);
        using (World.Construct())
        {
            configure(component);
            World.Register(component);
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            // T may be an interface or base class; the component added first wins, and destroyed
            // ones still in the list are skipped.
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On failure this is null despite its non-null type, so callers must test the return value
        // first.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return [.. list];
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        // Depth-first: a child's whole subtree is searched before its next sibling.
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and, unlike the child searches, ignores the active state.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Marks this object and its children destroyed now; they are removed at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        MarkDestroyed();
        World.QueueDestroy(this);
    }

    public static void Destroy(GameObject? gameObject) => gameObject?.Destroy();

    public override string ToString() => Name;

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new ObjectDestroyedException(Name);
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            NotifyActive(isActive);
        }
    }

    private void NotifyActive(bool active)
    {
        // Index loops tolerate a handler that changes the lists, where a foreach would throw.
        for (var i = 0; i < _components.Count; i++)
        {
            _components[i].OnHierarchyActive(active);
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // A child switched off by its own flag was inactive before and stays so, along with
            // its subtree. With A > B (off) > C, activating A notifies only A's components.
            if (child.GameObject._activeSelf)
            {
                child.GameObject.NotifyActive(active);
            }
        }
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        World.Tweens.OnDestroyed(this);
        // A child destroyed earlier and still linked is marked again here, so OnDestroyed can run
        // more than once for one object.
        foreach (var child in Transform.Children)
        {
            child.GameObject.MarkDestroyed();
        }
    }

    private void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        // Checked at each level, so an inactive child drops out with its subtree while its active
        // siblings are still collected.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        foreach (var child in Transform.Children)
        {
            child.GameObject.Collect(list, includeInactive);
        }
    }
}
