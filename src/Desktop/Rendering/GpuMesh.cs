using Raylib_cs;

namespace Cellblock.Desktop.Rendering;

/// <summary>
/// A triangle list uploaded to the GPU: a vertex array with positions and normals at the attribute slots Raylib binds
/// for its shaders, indexed over its distinct vertices when they fit 16-bit indices (a software GL then shades each
/// shared vertex once). Drawn with one call and no per-draw state besides the shader's uniforms. Window thread only.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private readonly uint _vao;
    private readonly uint _positions;
    private readonly uint _normals;
    private readonly uint _indices;
    private readonly int _indexCount;
    private bool _disposed;

    public GpuMesh(MeshData data, int positionSlot, int normalSlot)
    {
        var (positions, normals, indices) = data.ToIndexedArrays();
        VertexCount = data.VertexCount;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (float* p = positions)
        {
            _positions = Rlgl.LoadVertexBuffer(p, positions.Length * sizeof(float), false);
        }

        Rlgl.SetVertexAttribute((uint)positionSlot, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)positionSlot);
        fixed (float* n = normals)
        {
            _normals = Rlgl.LoadVertexBuffer(n, normals.Length * sizeof(float), false);
        }

        Rlgl.SetVertexAttribute((uint)normalSlot, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)normalSlot);
        if (indices is not null)
        {
            fixed (ushort* i = indices)
            {
                _indices = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
            }

            _indexCount = indices.Length;
        }

        Rlgl.DisableVertexArray();
    }

    /// <summary>Vertices drawn, three per triangle.</summary>
    public int VertexCount { get; }

    /// <summary>Draws every triangle with the shader that is enabled.</summary>
    public void Draw()
    {
        if (VertexCount == 0)
        {
            return;
        }

        Rlgl.EnableVertexArray(_vao);
        if (_indexCount > 0)
        {
            Rlgl.DrawVertexArrayElements(0, _indexCount, null);
        }
        else
        {
            Rlgl.DrawVertexArray(0, VertexCount);
        }

        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_positions);
        Rlgl.UnloadVertexBuffer(_normals);
        if (_indexCount > 0)
        {
            Rlgl.UnloadVertexBuffer(_indices);
        }
    }
}
