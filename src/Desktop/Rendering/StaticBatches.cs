using System.Numerics;
using Cellblock.Engine.Rendering;
using EngineMaterial = Cellblock.Engine.Rendering.Material;

namespace Cellblock.Desktop.Rendering;

/// <summary>
/// The scene's static renderers merged into one mesh per material, layer and patch of ground, so a maze of a thousand
/// boxes costs a few dozen draws. The patches keep culling useful (the minimap sees a few). Rebuilt whenever the set
/// of enabled static renderers, or the shape, material, layer or place of one of them, differs from the last build.
/// Materials are shared, not copied: a colour change shows at once without a rebuild. Round shapes are merged at each
/// level of detail too, so a view that shows them small (the minimap, the mirror, far lamps) need not transform
/// thousands of sphere vertices for a few pixels. A patch with only a few pieces of a kind (scenery far out) merges
/// over a wider patch, since a draw costs a software GL more than the vertices it would cull. A second, coarser set
/// holds only the faces turned up, for a map looking straight down. Window thread only.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    private const float PatchSize = 20f;
    private const float SparsePatchSize = 80f;
    private const float MapPatchSize = 40f;
    // Fewer vertices than this in a patch cost less to draw with their neighbours' than on their own.
    private const int SparseVertices = 300;

    private readonly Func<PrimitiveShape, MeshDetail, MeshData> _shapes;
    private readonly int _positionSlot;
    private readonly int _normalSlot;
    private readonly List<Member> _members = [];
    private readonly List<StaticBatch> _batches = [];
    private readonly List<StaticBatch> _mapBatches = [];

    public StaticBatches(Func<PrimitiveShape, MeshDetail, MeshData> shapes, int positionSlot, int normalSlot)
    {
        _shapes = shapes;
        _positionSlot = positionSlot;
        _normalSlot = normalSlot;
    }

    public IReadOnlyList<StaticBatch> Batches => _batches;

    /// <summary>
    /// The faces turned up, round members in low detail (a map shows them a few pixels across), in patches about a
    /// map view wide; two-sided shapes keep both faces.
    /// </summary>
    public IReadOnlyList<StaticBatch> MapBatches => _mapBatches;

    public static bool IsBatched(MeshRenderer renderer) => renderer.IsStatic;

    /// <summary>
    /// Rebuilds the merged meshes when the static part of <paramref name="renderers"/> changed since the last call, and
    /// puts the enabled renderers it does not merge into <paramref name="unbatched"/>, in order: one walk over the scene.
    /// </summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers, List<MeshRenderer> unbatched)
    {
        unbatched.Clear();
        var count = 0;
        var same = true;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!renderer.IsActiveAndEnabled)
            {
                continue;
            }

            if (!IsBatched(renderer))
            {
                unbatched.Add(renderer);
                continue;
            }

            same = same && count < _members.Count && _members[count].Matches(renderer);
            count++;
        }

        if (!same || count != _members.Count)
        {
            Rebuild(renderers);
        }
    }

    public void Dispose()
    {
        foreach (var batch in _batches.Concat(_mapBatches))
        {
            batch.Mesh.Dispose();
            batch.Medium?.Dispose();
            batch.Low?.Dispose();
        }

        _batches.Clear();
        _mapBatches.Clear();
        _members.Clear();
    }

    private void Rebuild(IReadOnlyList<MeshRenderer> renderers)
    {
        Dispose();
        foreach (var renderer in renderers)
        {
            if (IsBatched(renderer) && renderer.IsActiveAndEnabled)
            {
                _members.Add(Member.Of(renderer));
            }
        }

        // A maze's neighbouring cells each build the wall between them: the same box twice. An opaque copy draws
        // nothing the first did not, so it is merged once.
        var placed = new HashSet<(EngineMaterial, PrimitiveShape, int, Matrix4x4)>();
        var unique = _members.Where(m => m.Material.Color.A < 1f || placed.Add((m.Material, m.Shape, m.Layer, m.World))).ToList();
        var sizes = new Dictionary<Key, int>();
        foreach (var member in unique)
        {
            var key = Key.Of(member, PatchSize);
            sizes[key] = sizes.GetValueOrDefault(key) + _shapes(member.Shape, MeshDetail.Full).VertexCount;
        }

        var groups = new Dictionary<Key, Group>();
        var maps = new Dictionary<Key, Group>();
        var order = new Dictionary<EngineMaterial, int>(ReferenceEqualityComparer.Instance);
        foreach (var member in unique)
        {
            order.TryAdd(member.Material, order.Count);
            var key = Key.Of(member, PatchSize);
            GroupFor(groups, sizes[key] < SparseVertices ? Key.Of(member, SparsePatchSize) : key).Add(member, _shapes);
            GroupFor(maps, Key.Of(member, MapPatchSize)).Add(member, _shapes);
        }

        // By material, so consecutive draws share their colour uniforms.
        foreach (var (key, group) in Ordered(groups, order))
        {
            _batches.Add(Bounded(new StaticBatch(key.Material, key.Layer, key.TwoSided, Upload(group.Full)!, Vector3.Zero, 0f)
            {
                Medium = Upload(group.Medium),
                Low = Upload(group.Low),
                Rounds = [.. group.Rounds],
            }, group.Full));
        }

        foreach (var (key, group) in Ordered(maps, order))
        {
            var low = group.Low ?? group.Full;
            var mesh = key.TwoSided ? low : low.Facing(Vector3.UnitY);
            if (mesh.VertexCount > 0)
            {
                _mapBatches.Add(Bounded(new StaticBatch(key.Material, key.Layer, key.TwoSided, Upload(mesh)!, Vector3.Zero, 0f), low));
            }
        }
    }

    private static Group GroupFor(Dictionary<Key, Group> groups, Key key)
    {
        if (!groups.TryGetValue(key, out var group))
        {
            groups[key] = group = new Group();
        }

        return group;
    }

    private static IEnumerable<KeyValuePair<Key, Group>> Ordered(Dictionary<Key, Group> groups, Dictionary<EngineMaterial, int> order) =>
        groups.OrderBy(g => order[g.Key.Material]).ThenBy(g => g.Key.Layer).ThenBy(g => g.Key.TwoSided);

    private GpuMesh? Upload(MeshData? mesh) => mesh is null ? null : new GpuMesh(mesh, _positionSlot, _normalSlot);

    private static bool IsTwoSided(PrimitiveShape shape) => shape is PrimitiveShape.Plane or PrimitiveShape.Quad;

    // A batch with its bounds: centre, radius and box in Raylib's space, and the box in the engine's (z negated).
    private static StaticBatch Bounded(StaticBatch batch, MeshData mesh)
    {
        if (mesh.VertexCount == 0)
        {
            return batch;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return batch with
        {
            Centre = (min + max) / 2,
            Radius = Vector3.Distance(min, max) / 2,
            Min = min,
            Max = max,
            WorldMin = new Vector3(min.X, min.Y, -max.Z),
            WorldMax = new Vector3(max.X, max.Y, -min.Z),
        };
    }

    /// <summary>The merged meshes of one batch; the coarser ones only once a round member joins.</summary>
    private sealed class Group
    {
        public MeshData Full { get; } = new();

        public MeshData? Medium { get; private set; }

        public MeshData? Low { get; private set; }

        public List<Vector4> Rounds { get; } = [];

        public void Add(Member member, Func<PrimitiveShape, MeshDetail, MeshData> shapes)
        {
            var model = RaylibConvert.ModelRows(member.World);
            var round = IsRound(member.Shape);
            if (round && Medium is null)
            {
                // Everything merged so far is flat-sided: the same in every detail.
                Medium = new MeshData();
                Medium.Append(Full, Matrix4x4.Identity);
                Low = new MeshData();
                Low.Append(Full, Matrix4x4.Identity);
            }

            Full.Append(shapes(member.Shape, MeshDetail.Full), model);
            Medium?.Append(shapes(member.Shape, round ? MeshDetail.Medium : MeshDetail.Full), model);
            Low?.Append(shapes(member.Shape, round ? MeshDetail.Low : MeshDetail.Full), model);
            if (round)
            {
                Rounds.Add(new Vector4(model.Translation, SceneRenderer.RadiusOf(member.Shape) * SceneRenderer.ScaleOf(model)));
            }
        }

        private static bool IsRound(PrimitiveShape shape) =>
            shape is PrimitiveShape.Sphere or PrimitiveShape.Capsule or PrimitiveShape.Cylinder or PrimitiveShape.Cone;
    }

    /// <summary>What a merged mesh shares: material, layer, sidedness and a square patch of ground of a given size.</summary>
    private readonly record struct Key(EngineMaterial Material, int Layer, bool TwoSided, float Size, int X, int Z)
    {
        public static Key Of(Member member, float size)
        {
            var place = member.World.Translation;
            return new Key(member.Material, member.Layer, IsTwoSided(member.Shape), size,
                (int)MathF.Floor(place.X / size), (int)MathF.Floor(place.Z / size));
        }
    }

    private readonly record struct Member(MeshRenderer Renderer, EngineMaterial Material, PrimitiveShape Shape, int Layer, Matrix4x4 World)
    {
        public static Member Of(MeshRenderer r) => new(r, r.Material, r.Shape, r.GameObject.Layer, r.Transform.LocalToWorldMatrix);

        public bool Matches(MeshRenderer r) =>
            ReferenceEquals(Renderer, r) && ReferenceEquals(Material, r.Material) && Shape == r.Shape
            && Layer == r.GameObject.Layer && World == r.Transform.LocalToWorldMatrix;
    }
}
