using System.Numerics;
using EngineMaterial = Cellblock.Engine.Rendering.Material;

namespace Cellblock.Desktop.Rendering;

/// <summary>
/// One merged mesh of static renderers sharing a material and layer; its bounds are in Raylib's world space. A batch
/// with round members also comes with them in fewer facets (<see cref="Medium"/>, <see cref="Low"/>), for views that
/// show them small; <see cref="Rounds"/> holds each round member's centre and bounding radius. <see cref="Min"/> and
/// <see cref="Max"/> box it in Raylib's space, <see cref="WorldMin"/> and <see cref="WorldMax"/> in the engine's (for a
/// camera's occlusion).
/// </summary>
internal sealed record StaticBatch(EngineMaterial Material, int Layer, bool TwoSided, GpuMesh Mesh, Vector3 Centre, float Radius)
{
    public GpuMesh? Medium { get; init; }

    public GpuMesh? Low { get; init; }

    public Vector4[] Rounds { get; init; } = [];

    public Vector3 Min { get; init; }

    public Vector3 Max { get; init; }

    public Vector3 WorldMin { get; init; }

    public Vector3 WorldMax { get; init; }
}
