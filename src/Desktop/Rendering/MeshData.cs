using System.Collections;
using System.Numerics;

namespace Cellblock.Desktop.Rendering;

/// <summary>
/// A triangle list on the CPU (three vertices per triangle, positions and normals, counter-clockwise from the outside)
/// in Raylib's right-handed space. The unit shapes are built here rather than by Raylib so capsules come out as one
/// mesh and flat-sided shapes carry no extra rows of vertices; static batches merge copies of them. An appended copy is
/// kept as the source's vertices and the transform, moved into place only as it is read: a level's merged meshes (every
/// detail, and the map's set beside them) would otherwise hold tens of MiB of vertices at once while they are built,
/// for the moment it takes to upload them.
/// </summary>
internal sealed class MeshData
{
    // The vertices written here (the unit shapes' own), then the pieces appended after them.
    private readonly List<Vector3> _positions;
    private readonly List<Vector3> _normals;
    private readonly List<Piece> _pieces = [];
    private int _pieceVertices;
    private VertexView? _positionView;
    private VertexView? _normalView;

    public MeshData(int capacity = 0)
    {
        _positions = new List<Vector3>(capacity);
        _normals = new List<Vector3>(capacity);
    }

    public int VertexCount => _positions.Count + _pieceVertices;

    public IReadOnlyList<Vector3> Positions => _positionView ??= new VertexView(this, normals: false);

    public IReadOnlyList<Vector3> Normals => _normalView ??= new VertexView(this, normals: true);

    /// <summary>Box 1×1×1 centred on the origin, one flat normal per face.</summary>
    public static MeshData Cube()
    {
        var mesh = new MeshData(36);
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            u *= 0.5f;
            v *= 0.5f;
            mesh.Quad(c - u - v, c + u - v, c + u + v, c - u + v, n);
        }

        return mesh;
    }

    /// <summary>Sphere of diameter 1 with smooth normals.</summary>
    public static MeshData Sphere(int rings, int slices)
    {
        var mesh = new MeshData(rings * slices * 6);
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < slices; j++)
            {
                var a = SpherePoint(i, j, rings, slices);
                var b = SpherePoint(i + 1, j, rings, slices);
                var c = SpherePoint(i + 1, j + 1, rings, slices);
                var d = SpherePoint(i, j + 1, rings, slices);
                if (i > 0)
                {
                    mesh.Smooth(a, c, d, Vector3.Zero);
                }

                if (i < rings - 1)
                {
                    mesh.Smooth(a, b, c, Vector3.Zero);
                }
            }
        }

        return mesh;
    }

    /// <summary>Cylinder of diameter 1 and height 1 centred on the origin along y: smooth side, flat caps.</summary>
    public static MeshData Cylinder(int slices)
    {
        var mesh = new MeshData(slices * 12);
        var top = new Vector3(0, 0.5f, 0);
        var bottom = -top;
        for (var j = 0; j < slices; j++)
        {
            var (r0, r1) = (Rim(j, slices), Rim(j + 1, slices));
            mesh.Add(r0 + bottom, r1 + bottom, r1 + top, Vector3.Zero, r0 * 2, r1 * 2, r1 * 2);
            mesh.Add(r0 + bottom, r1 + top, r0 + top, Vector3.Zero, r0 * 2, r1 * 2, r0 * 2);
            mesh.Add(top, r0 + top, r1 + top, Vector3.UnitY);
            mesh.Add(bottom, r0 + bottom, r1 + bottom, -Vector3.UnitY);
        }

        return mesh;
    }

    /// <summary>Cone of diameter 1 and height 1 centred on the origin, its tip up: smooth side, flat base.</summary>
    public static MeshData Cone(int slices)
    {
        var mesh = new MeshData(slices * 6);
        var tip = new Vector3(0, 0.5f, 0);
        var bottom = -tip;
        for (var j = 0; j < slices; j++)
        {
            var (r0, r1) = (Rim(j, slices), Rim(j + 1, slices));
            var mid = Rim(2 * j + 1, 2 * slices);
            // The side leans by radius over height (0.5 / 1), so its normal rises by half the outward step.
            Vector3 Slope(Vector3 rim) => Vector3.Normalize(rim * 2 + new Vector3(0, 0.5f, 0));
            mesh.Add(r0 + bottom, r1 + bottom, tip, mid, Slope(r0), Slope(r1), Slope(mid));
            mesh.Add(bottom, r0 + bottom, r1 + bottom, -Vector3.UnitY);
        }

        return mesh;
    }

    /// <summary>Capsule of diameter 1 and height 2 along y: an open cylinder between two spheres.</summary>
    public static MeshData Capsule(int rings, int slices)
    {
        var mesh = new MeshData();
        var top = new Vector3(0, 0.5f, 0);
        for (var j = 0; j < slices; j++)
        {
            var (r0, r1) = (Rim(j, slices), Rim(j + 1, slices));
            mesh.Add(r0 - top, r1 - top, r1 + top, Vector3.Zero, r0 * 2, r1 * 2, r1 * 2);
            mesh.Add(r0 - top, r1 + top, r0 + top, Vector3.Zero, r0 * 2, r1 * 2, r0 * 2);
        }

        var sphere = Sphere(rings, slices);
        mesh.Append(sphere, Matrix4x4.CreateTranslation(top));
        mesh.Append(sphere, Matrix4x4.CreateTranslation(-top));
        return mesh;
    }

    /// <summary>Plane 1×1 in x/z facing +y.</summary>
    public static MeshData Plane()
    {
        var mesh = new MeshData(6);
        mesh.Quad(new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f), Vector3.UnitY);
        return mesh;
    }

    /// <summary>Adds <paramref name="source"/> moved by <paramref name="transform"/> (row vectors); normals by its inverse transpose.</summary>
    public void Append(MeshData source, Matrix4x4 transform)
    {
        // What the source holds now: later additions to it do not show here.
        var pieces = source._pieces.Count;
        if (source._positions.Count > 0)
        {
            AddPiece(new Piece(source, source._positions.Count, transform, NormalMatrix(transform)));
        }

        for (var i = 0; i < pieces; i++)
        {
            var piece = source._pieces[i];
            var moved = piece.Transform * transform;
            AddPiece(transform.IsIdentity ? piece : piece with { Transform = moved, Normals = NormalMatrix(moved) });
        }
    }

    /// <summary>The triangles whose face points towards <paramref name="direction"/> (by winding), as a new mesh.</summary>
    public MeshData Facing(Vector3 direction)
    {
        var facing = new MeshData();
        Span<(Vector3 Position, Vector3 Normal)> triangle = stackalloc (Vector3, Vector3)[3];
        var corner = 0;
        foreach (var vertex in Vertices())
        {
            triangle[corner++] = vertex;
            if (corner < 3)
            {
                continue;
            }

            corner = 0;
            var (a, b, c) = (triangle[0].Position, triangle[1].Position, triangle[2].Position);
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), direction) > 1e-6f)
            {
                facing._positions.AddRange([a, b, c]);
                facing._normals.AddRange([triangle[0].Normal, triangle[1].Normal, triangle[2].Normal]);
            }
        }

        return facing;
    }

    /// <summary>
    /// The distinct vertices as flat position and normal arrays, and the triangle list as indices into them; with more
    /// distinct vertices than 16-bit indices reach, every vertex as it is and no indices.
    /// </summary>
    public (float[] Positions, float[] Normals, ushort[]? Indices) ToIndexedArrays()
    {
        var count = VertexCount;
        var distinct = new Dictionary<(Vector3, Vector3), ushort>();
        var indices = new ushort[count];
        var i = 0;
        foreach (var (position, normal) in Vertices())
        {
            var key = (position, normal);
            if (!distinct.TryGetValue(key, out var index))
            {
                if (distinct.Count > ushort.MaxValue)
                {
                    return Flattened();
                }

                index = (ushort)distinct.Count;
                distinct[key] = index;
            }

            indices[i++] = index;
        }

        var p = new float[distinct.Count * 3];
        var n = new float[distinct.Count * 3];
        foreach (var ((position, normal), index) in distinct)
        {
            position.CopyTo(p, index * 3);
            normal.CopyTo(n, index * 3);
        }

        return (p, n, indices);
    }

    private (float[] Positions, float[] Normals, ushort[]? Indices) Flattened()
    {
        var p = new float[VertexCount * 3];
        var n = new float[VertexCount * 3];
        var i = 0;
        foreach (var (position, normal) in Vertices())
        {
            position.CopyTo(p, i);
            normal.CopyTo(n, i);
            i += 3;
        }

        return (p, n, null);
    }

    /// <summary>Every vertex in order, the pieces' moved into place as they are reached.</summary>
    private IEnumerable<(Vector3 Position, Vector3 Normal)> Vertices()
    {
        for (var i = 0; i < _positions.Count; i++)
        {
            yield return (_positions[i], _normals[i]);
        }

        foreach (var piece in _pieces)
        {
            for (var i = 0; i < piece.Count; i++)
            {
                yield return (piece.PositionAt(i), piece.NormalAt(i));
            }
        }
    }

    private Vector3 PositionAt(int index) => index < _positions.Count ? _positions[index] : PieceAt(ref index).PositionAt(index);

    private Vector3 NormalAt(int index) => index < _normals.Count ? _normals[index] : PieceAt(ref index).NormalAt(index);

    /// <summary>The piece holding mesh vertex <paramref name="index"/>, which becomes the index within the piece.</summary>
    private Piece PieceAt(ref int index)
    {
        var at = index - _positions.Count;
        int lo = 0, hi = _pieces.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (_pieces[mid].Start <= at)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        var piece = _pieces[lo];
        index = at - piece.Start;
        return piece;
    }

    private void AddPiece(Piece piece)
    {
        if (piece.Count == 0)
        {
            return;
        }

        _pieces.Add(piece with { Start = _pieceVertices });
        _pieceVertices += piece.Count;
    }

    private static Matrix4x4 NormalMatrix(Matrix4x4 transform) =>
        Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;

    private static Vector3 SpherePoint(int ring, int slice, int rings, int slices)
    {
        var theta = MathF.PI * ring / rings;
        var phi = 2 * MathF.PI * (slice % slices) / slices;
        return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * 0.5f;
    }

    private static Vector3 Rim(int slice, int slices)
    {
        var phi = 2 * MathF.PI * (slice % slices) / slices;
        return new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi)) * 0.5f;
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        Add(a, b, c, normal);
        Add(a, c, d, normal);
    }

    private void Smooth(Vector3 a, Vector3 b, Vector3 c, Vector3 centre) =>
        Add(a, b, c, (a + b + c) / 3 - centre, Vector3.Normalize(a - centre), Vector3.Normalize(b - centre), Vector3.Normalize(c - centre));

    private void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 flatNormal) => Add(a, b, c, flatNormal, flatNormal, flatNormal, flatNormal);

    /// <summary>One triangle, wound counter-clockwise as seen from <paramref name="outward"/> (zero: from the origin outwards).</summary>
    private void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Vector3 na, Vector3 nb, Vector3 nc)
    {
        if (outward == Vector3.Zero)
        {
            outward = (a + b + c) / 3;
        }

        if (_pieces.Count > 0)
        {
            throw new InvalidOperationException("Triangles are written before any mesh is appended.");
        }

        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
        }

        _positions.Add(a);
        _positions.Add(b);
        _positions.Add(c);
        _normals.Add(na);
        _normals.Add(nb);
        _normals.Add(nc);
    }

    /// <summary>
    /// The first <see cref="Count"/> written vertices of <see cref="Source"/> (those it had when appended; it only
    /// grows), moved by <see cref="Transform"/>, normals turned by <see cref="Normals"/>; <see cref="Start"/> is where
    /// they begin among the mesh's pieces.
    /// </summary>
    private readonly record struct Piece(MeshData Source, int Count, Matrix4x4 Transform, Matrix4x4 Normals, int Start = 0)
    {
        public Vector3 PositionAt(int i) => Vector3.Transform(Source._positions[i], Transform);

        public Vector3 NormalAt(int i)
        {
            var normal = Source._normals[i];
            var n = Vector3.TransformNormal(normal, Normals);
            var length = n.Length();
            return length > 1e-12f ? n / length : normal;
        }
    }

    /// <summary>Positions or normals read in place, without writing the pieces out.</summary>
    private sealed class VertexView(MeshData mesh, bool normals) : IReadOnlyList<Vector3>
    {
        public int Count => mesh.VertexCount;

        public Vector3 this[int index] => (uint)index < (uint)Count
            ? normals ? mesh.NormalAt(index) : mesh.PositionAt(index)
            : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<Vector3> GetEnumerator()
        {
            foreach (var (position, normal) in mesh.Vertices())
            {
                yield return normals ? normal : position;
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
