using System.Numerics;

namespace Cellblock.Engine.UI;

/// <summary>
/// One thing for the host to draw, in screen pixels with the origin at the bottom-left. <see cref="Rect"/> is the
/// scaled rectangle before rotation; the host turns it by <see cref="Rotation"/> degrees counter-clockwise about
/// <see cref="Pivot"/>. <see cref="Color"/> already carries group alpha and button tint.
/// </summary>
public readonly record struct UiDrawItem
{
    public required UiDrawKind Kind { get; init; }

    public required UiRect Rect { get; init; }

    public Vector2 Pivot { get; init; }

    public float Rotation { get; init; }

    public required Color Color { get; init; }

    /// <summary>Sorting order of the root canvas the item belongs to.</summary>
    public int SortingOrder { get; init; }

    public required Graphic Source { get; init; }

    public ImageShape Shape { get; init; }

    public string? TextureName { get; init; }

    public FillMethod FillMethod { get; init; }

    public float FillAmount { get; init; }

    public int FillOrigin { get; init; }

    public bool FillClockwise { get; init; }

    public bool PreserveAspect { get; init; }

    /// <summary>In pixels.</summary>
    public float CornerRadius { get; init; }

    /// <summary>In pixels.</summary>
    public float Thickness { get; init; }

    public string? Text { get; init; }

    /// <summary>Glyph height in pixels.</summary>
    public float FontSize { get; init; }

    public TextAnchor Alignment { get; init; }

    public bool Bold { get; init; }

    public bool Outline { get; init; }

    public Color OutlineColor { get; init; }

    public bool WordWrap { get; init; }

    /// <summary>
    /// The part of <see cref="Rect"/> left by a horizontal or vertical fill (before rotation); the whole rectangle
    /// for the other methods, whose cut (a pie for radial) the host applies itself.
    /// </summary>
    public UiRect FilledRect()
    {
        var r = Rect;
        return FillMethod switch
        {
            FillMethod.Horizontal when FillOrigin == 1 => new UiRect(r.XMax - r.Width * FillAmount, r.Y, r.Width * FillAmount, r.Height),
            FillMethod.Horizontal => r with { Width = r.Width * FillAmount },
            FillMethod.Vertical when FillOrigin == 1 => new UiRect(r.X, r.YMax - r.Height * FillAmount, r.Width, r.Height * FillAmount),
            FillMethod.Vertical => r with { Height = r.Height * FillAmount },
            _ => r,
        };
    }
}
