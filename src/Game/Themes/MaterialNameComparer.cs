using Cellblock.Engine.Rendering;

namespace Cellblock.Game.Themes;

/// <summary>
/// Materials are the same when their names are: renderers may carry copies of the reference materials, and a theme's
/// own materials carry names of their own, so only reference-named slots are swapped.
/// </summary>
public sealed class MaterialNameComparer : IEqualityComparer<Material>
{
    public static readonly MaterialNameComparer Instance = new();

    public bool Equals(Material? x, Material? y) => ReferenceEquals(x, y) || (x is not null && y is not null && x.Name == y.Name);

    public int GetHashCode(Material obj) => StringComparer.Ordinal.GetHashCode(obj.Name);
}
