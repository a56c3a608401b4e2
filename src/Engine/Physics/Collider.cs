using System.Numerics;

namespace Cellblock.Engine.Physics;

/// <summary>
/// Base of every collider. A collider takes part in physics while it is enabled and its object active:
/// it registers with <see cref="PhysicsWorld"/> in OnEnable and leaves it in OnDisable (also on destroy).
/// Its layer is its object's <see cref="GameObject.Layer"/>. Shapes use the transform's world position,
/// rotation and lossy scale at each fixed step. Main thread only.
/// </summary>
public abstract class Collider : Component
{
    private Rigidbody? _body;
    private int _bodyVersion = -1;
    private Vector3 _center;

    /// <summary>A trigger reports contacts through OnTriggerEnter; solid colliders only do so against triggers.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShapeValue(ref _center, value);
    }

    /// <summary>World axis-aligned bounds of the shape as the transform stands now.</summary>
    public Bounds Bounds => ComputeShape().Bounds;

    /// <summary>The enabled rigidbody on this object or its nearest ancestor that has one, if any.</summary>
    public Rigidbody? AttachedBody => IsDestroyed ? BodyAt(-1) : BodyAt(World.Physics.BodyVersion);

    /// <summary>Registration number: grows with each enable, so a re-enabled collider starts fresh contacts.</summary>
    internal int Sequence { get; set; }

    // A field, not a property: the contact loop reads its bounds in place instead of copying the whole shape.
    internal WorldShape Shape;

    /// <summary>The transform version <see cref="Shape"/> was computed at; -1 forces a recompute.</summary>
    internal int ShapeVersion { get; set; } = -1;

    internal GridRange Cells { get; set; }

    internal List<GridCell> GridCells { get; } = new(4);

    internal bool Oversized { get; set; }

    internal int RegistryIndex { get; set; } = -1;

    /// <summary>This object's transform, held while registered so the step's checks skip the object in between.</summary>
    internal Transform? Tracked { get; set; }

    internal abstract WorldShape ComputeShape();

    /// <summary>Sets a value the shape is made from; the cached shape is recomputed at the next step.</summary>
    protected void SetShapeValue<T>(ref T field, T value)
    {
        field = value;
        ShapeVersion = -1;
        if (Tracked is not null)
        {
            World.Physics.ShapeChanged(this);
        }
    }

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => World.Physics.Unregister(this);

    /// <summary><see cref="AttachedBody"/> given the world's body version (-1 once destroyed), which the step reads once for all.</summary>
    internal Rigidbody? BodyAt(int version)
    {
        if (version != _bodyVersion || _bodyVersion < 0)
        {
            _body = version < 0 ? null : FindBody();
            _bodyVersion = version;
        }

        return _body;
    }

    private Rigidbody? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c is Rigidbody body && body.IsActiveAndEnabled)
                {
                    return body;
                }
            }
        }

        return null;
    }
}
