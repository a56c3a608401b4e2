using System.Numerics;

namespace Cellblock.Engine.Physics;

/// <summary>
/// Kinematic bodies, colliders and trigger contacts of one world. The world calls <see cref="Step"/> once per
/// fixed step, after FixedUpdate: pending body moves are applied, the world shape of every collider whose
/// transform moved (transforms report it) is refreshed into a uniform grid (<see cref="CellSize"/>), and the
/// colliders with a body are tested against the others sharing a cell. Colliders that stand still and have no body
/// cost no work at all: a contact needs a body, so they never start a test.
/// <para>
/// Contact rule (as in the original engine): a pair reports a contact when the shapes overlap, at least one of
/// the two colliders is a trigger and at least one of them has an attached <see cref="Rigidbody"/>. Two solid
/// colliders never report, and colliders of one object or one body never pair with each other. A new contact
/// calls <c>OnTriggerEnter(other)</c> on every live component of the collider's object (and of its body's object
/// when the body sits higher up), first for one side, then the other. A contact ends when the shapes stop
/// overlapping or either collider is disabled, deactivated or destroyed; overlapping again is a new contact.
/// </para>
/// Queries see colliders as they stand at the call. Main thread only.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Mask of every layer.</summary>
    public const int AllLayers = -1;

    // A collider spanning more cells than this (a floor, a huge trigger) is kept in a list tested against all.
    private const long MaxCellsPerCollider = 64;

    // New contacts are reported in the order their colliders were enabled, whatever order the grid found them in.
    // A cached delegate: sorting with an IComparer makes a new delegate on every call.
    private static readonly Comparison<(Collider A, Collider B)> PairOrder = (x, y) =>
    {
        var first = x.A.Sequence.CompareTo(y.A.Sequence);
        return first != 0 ? first : x.B.Sequence.CompareTo(y.B.Sequence);
    };

    private readonly List<Collider> _colliders = new(256);
    private readonly List<Collider> _movers = new(64);
    private bool _moversStale = true;
    private int _moversBodyVersion = -1;
    private readonly List<Collider> _oversized = [];
    // Cells once made stay, empty or not: a mover crossing cell edges would otherwise drop and remake the same cells
    // every few steps. They are bounded by the space colliders have been in.
    private readonly Dictionary<long, GridCell> _cells = new(1024);
    private readonly List<Rigidbody> _moves = new(256);
    // Transforms with colliders whose world pose changed since the last sync: only their shapes can be stale, so a
    // step costs nothing for colliders that stand still.
    private readonly List<Transform> _moved = new(64);
    private readonly List<(Collider A, Collider B)> _newContacts = new(64);
    private readonly List<Collider> _queryScratch = new(64);
    private HashSet<long> _contacts = new(256);
    private HashSet<long> _nextContacts = new(256);
    private float _cellSize = 4f;
    private int _sequence;

    internal PhysicsWorld(World world) => World = world;

    public World World { get; }

    /// <summary>Edge of a broad-phase cell in world units; changing it rebuilds the grid.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Cell size must be a positive number.");
            }

            _cellSize = value;
            foreach (var c in _colliders)
            {
                RemoveFromGrid(c);
            }

            _cells.Clear();

            foreach (var c in _colliders)
            {
                InsertIntoGrid(c, RangeOf(c.Shape.Bounds));
            }
        }
    }

    /// <summary>Colliders taking part in physics now (enabled, on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Contacts that stood at the end of the last step.</summary>
    public int ContactCount => _contacts.Count;

    internal int BodyVersion { get; private set; }

    /// <summary>Colliders of the layers in <paramref name="layerMask"/> overlapping the axis-aligned box, in the order they were enabled. Triggers included.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, int layerMask = AllLayers)
    {
        Query(center, halfExtents, layerMask);
        return [.. _queryScratch];
    }

    /// <summary>Like <see cref="OverlapBox"/> but fills <paramref name="results"/>; returns how many were written (at most its length).</summary>
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, int layerMask, Collider[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        Query(center, halfExtents, layerMask);
        var count = Math.Min(results.Length, _queryScratch.Count);
        _queryScratch.CopyTo(0, results, 0, count);
        return count;
    }

    internal void Step(float fixedDelta)
    {
        _ = fixedDelta;
        ApplyMoves();
        Sync();
        FindContacts();
        DispatchContacts();
    }

    internal void Register(Collider c)
    {
        if (c.RegistryIndex >= 0)
        {
            return;
        }

        c.Sequence = ++_sequence;
        c.Tracked = c.Transform;
        (c.Tracked.Colliders ??= new(1)).Add(c);
        c.RegistryIndex = _colliders.Count;
        _colliders.Add(c);
        RefreshShape(c);
        InsertIntoGrid(c, RangeOf(c.Shape.Bounds));
        _moversStale = true;
    }

    internal void Unregister(Collider c)
    {
        var index = c.RegistryIndex;
        if (index < 0)
        {
            return;
        }

        RemoveFromGrid(c);
        var last = _colliders[^1];
        _colliders[index] = last;
        last.RegistryIndex = index;
        _colliders.RemoveAt(_colliders.Count - 1);
        c.RegistryIndex = -1;
        c.Tracked!.Colliders!.Remove(c);
        c.Tracked = null;
        _moversStale = true;
    }

    internal void QueueMove(Rigidbody body)
    {
        if (!body.Queued)
        {
            body.Queued = true;
            _moves.Add(body);
        }
    }

    internal void BodiesChanged() => BodyVersion++;

    internal void TransformMoved(Transform t) => _moved.Add(t);

    internal void ShapeChanged(Collider c)
    {
        var t = c.Tracked!;
        if (!t.PhysicsQueued)
        {
            t.PhysicsQueued = true;
            _moved.Add(t);
        }
    }

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    private static long PairKey(Collider a, Collider b)
    {
        var (lo, hi) = a.Sequence < b.Sequence ? (a.Sequence, b.Sequence) : (b.Sequence, a.Sequence);
        return ((long)lo << 32) | (uint)hi;
    }

    // A pair of colliders sharing several cells is handled only in the first cell of their common range.
    private static bool IsFirstSharedCell(in GridRange a, in GridRange b, GridCell cell) =>
        Math.Max(a.MinX, b.MinX) == cell.X && Math.Max(a.MinY, b.MinY) == cell.Y && Math.Max(a.MinZ, b.MinZ) == cell.Z;

    private void ApplyMoves()
    {
        // A body moved here may queue nothing new (no user code runs), so the list is stable.
        for (var i = 0; i < _moves.Count; i++)
        {
            _moves[i].ApplyPendingMove();
        }

        _moves.Clear();
    }

    private static void RefreshShape(Collider c)
    {
        c.Shape = c.ComputeShape();
        c.ShapeVersion = c.Tracked!.WorldVersion;
    }

    private void Sync()
    {
        // Refreshing a shape only reads transforms, so nothing joins the list while it is walked.
        for (var i = 0; i < _moved.Count; i++)
        {
            var t = _moved[i];
            t.PhysicsQueued = false;
            var colliders = t.Colliders!;
            for (var j = 0; j < colliders.Count; j++)
            {
                if (colliders[j].ShapeVersion != t.WorldVersion)
                {
                    Resync(colliders[j]);
                }
            }
        }

        _moved.Clear();
    }

    private void Resync(Collider c)
    {
        RefreshShape(c);
        var range = RangeOf(c.Shape.Bounds);
        if (range != c.Cells || c.Oversized != IsOversized(range))
        {
            RemoveFromGrid(c);
            InsertIntoGrid(c, range);
        }
    }

    // The colliders that have a body, in registry order; rebuilt only when colliders or bodies come and go.
    private List<Collider> Movers()
    {
        if (!_moversStale && _moversBodyVersion == BodyVersion)
        {
            return _movers;
        }

        _movers.Clear();
        foreach (var c in _colliders)
        {
            if (c.AttachedBody is not null)
            {
                _movers.Add(c);
            }
        }

        _moversStale = false;
        _moversBodyVersion = BodyVersion;
        return _movers;
    }

    // Every pair is found from a collider with a body; a pair of two such colliders only from its older side.
    private void FindContacts()
    {
        _nextContacts.Clear();
        _newContacts.Clear();
        foreach (var a in Movers())
        {
            if (a.Oversized)
            {
                foreach (var b in _colliders)
                {
                    if (b != a)
                    {
                        ConsiderFrom(a, b);
                    }
                }

                continue;
            }

            var range = a.Cells;
            var cells = a.GridCells;
            for (var i = 0; i < cells.Count; i++)
            {
                var cell = cells[i];
                var members = cell.Members;
                for (var j = 0; j < members.Count; j++)
                {
                    var b = members[j];
                    if (b != a && IsFirstSharedCell(range, b.Cells, cell))
                    {
                        ConsiderFrom(a, b);
                    }
                }
            }

            foreach (var b in _oversized)
            {
                ConsiderFrom(a, b);
            }
        }

        if (_newContacts.Count > 1)
        {
            _newContacts.Sort(PairOrder);
        }

        (_contacts, _nextContacts) = (_nextContacts, _contacts);
    }

    // The cheap tests that need neither object (trigger flags, bounds) come first: most pairs sharing a cell are
    // two colliders near each other that do not touch.
    private void ConsiderFrom(Collider mover, Collider other)
    {
        if ((!mover.IsTrigger && !other.IsTrigger) || !mover.Shape.Bounds.Intersects(other.Shape.Bounds))
        {
            return;
        }

        if (other.Sequence < mover.Sequence && BodyOf(other) is not null)
        {
            return;
        }

        if (mover.Sequence < other.Sequence)
        {
            Consider(mover, other);
        }
        else
        {
            Consider(other, mover);
        }
    }

    private void Consider(Collider a, Collider b)
    {
        if (a.IsDestroyed || b.IsDestroyed || a.GameObject == b.GameObject)
        {
            return;
        }

        var bodyA = a.BodyAt(BodyVersion);
        var bodyB = b.BodyAt(BodyVersion);
        if ((bodyA is null && bodyB is null) || (bodyA is not null && bodyA == bodyB))
        {
            return;
        }

        if (!a.Shape.Overlaps(in b.Shape))
        {
            return;
        }

        var key = PairKey(a, b);
        if (_nextContacts.Add(key) && !_contacts.Contains(key))
        {
            _newContacts.Add((a, b));
        }
    }

    private Rigidbody? BodyOf(Collider c) => c.BodyAt(c.IsDestroyed ? -1 : BodyVersion);

    private void DispatchContacts()
    {
        // Handlers may enable, disable or destroy colliders; the list was fixed before any of them ran.
        for (var i = 0; i < _newContacts.Count; i++)
        {
            var (a, b) = _newContacts[i];
            Notify(a, b);
            Notify(b, a);
        }

        _newContacts.Clear();
    }

    private void Notify(Collider self, Collider other)
    {
        if (!self.IsActiveAndEnabled || !other.IsActiveAndEnabled)
        {
            return;
        }

        var go = self.GameObject;
        NotifyObject(go, other);
        var body = self.AttachedBody;
        if (body is not null && body.GameObject != go)
        {
            NotifyObject(body.GameObject, other);
        }
    }

    private void NotifyObject(GameObject go, Collider other)
    {
        var components = go.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.EnableCalled || c.IsDestroyed)
            {
                continue;
            }

            try
            {
                c.OnTriggerEnter(other);
            }
            catch (Exception e)
            {
                World.ReportException(e, c);
            }
        }
    }

    private void Query(Vector3 center, Vector3 halfExtents, int layerMask)
    {
        _queryScratch.Clear();
        Sync();
        var box = new Bounds(center, Vector3.Abs(halfExtents));
        var range = RangeOf(box);
        if (IsOversized(range))
        {
            foreach (var c in _colliders)
            {
                Collect(c, box, layerMask);
            }
        }
        else
        {
            for (var x = range.MinX; x <= range.MaxX; x++)
            {
                for (var y = range.MinY; y <= range.MaxY; y++)
                {
                    for (var z = range.MinZ; z <= range.MaxZ; z++)
                    {
                        if (!_cells.TryGetValue(Key(x, y, z), out var cell))
                        {
                            continue;
                        }

                        foreach (var c in cell.Members)
                        {
                            if (IsFirstSharedCell(range, c.Cells, cell))
                            {
                                Collect(c, box, layerMask);
                            }
                        }
                    }
                }
            }

            foreach (var c in _oversized)
            {
                Collect(c, box, layerMask);
            }
        }

        _queryScratch.Sort(SequenceOrder.Instance);
    }

    private void Collect(Collider c, Bounds box, int layerMask)
    {
        var layer = c.GameObject.Layer;
        if (layer is < 0 or >= Layers.Count || (layerMask & (1 << layer)) == 0 || !c.IsActiveAndEnabled)
        {
            return;
        }

        if (c.Shape.Overlaps(box))
        {
            _queryScratch.Add(c);
        }
    }

    private GridRange RangeOf(Bounds b)
    {
        var min = b.Min / _cellSize;
        var max = b.Max / _cellSize;
        return new GridRange(CellIndex(min.X), CellIndex(min.Y), CellIndex(min.Z), CellIndex(max.X), CellIndex(max.Y), CellIndex(max.Z));
    }

    // Non-finite or far-out coordinates saturate, which makes the range oversized rather than wrapping.
    private static int CellIndex(float v) =>
        float.IsNaN(v) ? int.MinValue / 2 : (int)Math.Clamp(MathF.Floor(v), -1_000_000f, 1_000_000f);

    private static bool IsOversized(in GridRange r) =>
        r.MinX == int.MinValue / 2 || r.MaxX - r.MinX > 2_000 || r.MaxY - r.MinY > 2_000 || r.MaxZ - r.MinZ > 2_000 || r.CellCount > MaxCellsPerCollider;

    private void InsertIntoGrid(Collider c, GridRange range)
    {
        c.Cells = range;
        if (IsOversized(range))
        {
            c.Oversized = true;
            _oversized.Add(c);
            return;
        }

        c.Oversized = false;
        for (var x = range.MinX; x <= range.MaxX; x++)
        {
            for (var y = range.MinY; y <= range.MaxY; y++)
            {
                for (var z = range.MinZ; z <= range.MaxZ; z++)
                {
                    var key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var cell))
                    {
                        cell = new GridCell();
                        cell.X = x;
                        cell.Y = y;
                        cell.Z = z;
                        _cells.Add(key, cell);
                    }

                    cell.Members.Add(c);
                    c.GridCells.Add(cell);
                }
            }
        }
    }

    private void RemoveFromGrid(Collider c)
    {
        if (c.Oversized)
        {
            _oversized.Remove(c);
            c.Oversized = false;
            return;
        }

        foreach (var cell in c.GridCells)
        {
            // Order within a cell means nothing (contacts and query results are sorted), so the last member fills
            // the gap instead of every later one moving up.
            var members = cell.Members;
            var last = members.Count - 1;
            for (var i = 0; i <= last; i++)
            {
                if (ReferenceEquals(members[i], c))
                {
                    members[i] = members[last];
                    members.RemoveAt(last);
                    break;
                }
            }
        }

        c.GridCells.Clear();
    }

    private sealed class SequenceOrder : IComparer<Collider>
    {
        public static readonly SequenceOrder Instance = new();

        public int Compare(Collider? x, Collider? y) => (x?.Sequence ?? 0).CompareTo(y?.Sequence ?? 0);
    }
}
