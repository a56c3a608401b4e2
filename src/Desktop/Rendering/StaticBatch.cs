using System.Numerics;
using EngineMaterial = Cellblock.Engine.Rendering.Material;

namespace Cellblock.Desktop.Rendering;

/// <summary>One merged mesh of static renderers sharing a material and layer; its bounds are in Raylib's world space.</summary>
internal sealed record StaticBatch(EngineMaterial Material, int Layer, bool TwoSided, GpuMesh Mesh, Vector3 Centre, float Radius);
