namespace Cellblock.Desktop.Rendering;

/// <summary>How many facets a round unit shape is built with; flat-sided shapes are the same in every detail.</summary>
internal enum MeshDetail
{
    Full,
    Medium,
    Low,
}
