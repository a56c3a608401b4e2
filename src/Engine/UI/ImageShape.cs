namespace Cellblock.Engine.UI;

/// <summary>
/// Built-in pictures an <see cref="Image"/> draws without a texture, each fitted to the image's rectangle.
/// Pointing shapes (Arrow, Triangle, Chevron) point up at zero rotation.
/// </summary>
public enum ImageShape
{
    Rect,
    RoundedRect,
    /// <summary>Outline of the rectangle, <see cref="Image.Thickness"/> wide.</summary>
    RectOutline,
    Circle,
    /// <summary>Circle outline, <see cref="Image.Thickness"/> wide.</summary>
    Ring,
    Arrow,
    Triangle,
    Chevron,
    Heart,
    Star,
    Shield,
    Bolt,
    Coin,
    Helicopter,
    Check,
    Cross,
    Sun,
    Splat,
    Lock,
    /// <summary>Edges that fade toward the middle over <see cref="Image.Thickness"/>: a tint around the view.</summary>
    Vignette,
}
