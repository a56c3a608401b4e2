namespace Cellblock.Engine.Rendering;

/// <summary>The detail texture a surface's colour is multiplied with, laid out in world space.</summary>
public enum SurfacePattern
{
    None,
    Brick,
    Tiles,
}
