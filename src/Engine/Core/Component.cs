using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Cellblock.Engine.Physics;

namespace Cellblock.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The world calls its life cycle on the main thread:
/// <list type="bullet">
/// <item><c>Awake</c> once, when the object is first active in the hierarchy (after the construction scope that added it ends);</item>
/// <item><c>OnEnable</c> each time it becomes enabled and active; <c>OnDisable</c> each time it stops being so;</item>
/// <item><c>Start</c> once, at the start phase of the first frame that begins after it was enabled, before its first <c>Update</c>;</item>
/// <item><c>FixedUpdate</c> per fixed step, <c>Update</c> and <c>LateUpdate</c> per frame, in creation order, only once started;</item>
/// <item><c>OnTriggerEnter</c> per new trigger contact, <c>OnApplicationFocus</c> and <c>OnApplicationQuit</c> as they happen;</item>
/// <item><c>OnDestroy</c> at the end of the frame in which it or its object was destroyed. After <c>Destroy</c> it gets no other call,
/// its coroutines stop, and calls into its helpers throw <see cref="ObjectDestroyedException"/>.</item>
/// </list>
/// An exception thrown by a life-cycle call is logged and the frame goes on.
/// </summary>
/// <remarks>
/// The world finds which frame calls a component type overrides, and the animator its event methods, by name; the
/// annotation keeps every component type's methods for that in a trimmed build.
/// </remarks>
[DynamicallyAccessedMembers(HookMembers)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes HookMembers = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public WorldTime Time => GameObject.World.Time;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    public bool IsDestroyed => DestroyedSelf || (_gameObject?.IsDestroyed ?? false);

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsDestroyed || !Awoken || !GameObject.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                World.CallEnable(this);
            }
            else
            {
                World.CallDisable(this);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal bool DestroyedSelf { get; set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnableCalled { get; set; }

    internal bool InPendingStart { get; set; }

    internal ComponentHooks Hooks { get; private set; }

    internal bool CanRun => Started && EnableCalled && !IsDestroyed;

    public T? GetComponent<T>() where T : class => Live.GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => Live.GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Live.GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        Live.GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Live.GameObject.GetComponentInParent<T>();

    /// <summary>Starts a coroutine; its first step runs now, later steps in the main-thread phase of each frame.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Live.World.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? coroutine) => coroutine?.Stop();

    public void StopAllCoroutines() => World.Coroutines.StopAll(this);

    public GameObject Instantiate(Template template, Transform? parent = null) => Live.World.Instantiate(template, parent);

    public GameObject Instantiate(Template template, Transform? parent, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        Live.World.Instantiate(template, parent, position, rotation);

    public static void Destroy(GameObject? gameObject) => gameObject?.Destroy();

    /// <summary>Destroys only this component, at the end of the frame.</summary>
    public void DestroySelf()
    {
        if (IsDestroyed)
        {
            return;
        }

        DestroyedSelf = true;
        World.QueueDestroy(this);
    }

    public override string ToString() => $"{_gameObject?.Name} ({GetType().Name})";

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focus)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    internal void Attach(GameObject gameObject)
    {
        _gameObject = gameObject;
        Hooks = ComponentHookTable.For(GetType());
    }

    internal void OnHierarchyActive(bool active)
    {
        if (DestroyedSelf)
        {
            return;
        }

        if (active)
        {
            if (!Awoken)
            {
                World.CallAwakeAndEnable(this);
            }
            else if (_enabled)
            {
                World.CallEnable(this);
            }
        }
        else if (EnableCalled)
        {
            World.CallDisable(this);
        }
    }

    private Component Live
    {
        get
        {
            if (IsDestroyed)
            {
                throw new ObjectDestroyedException(_gameObject?.Name ?? GetType().Name);
            }

            return this;
        }
    }
}
