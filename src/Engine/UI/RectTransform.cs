using System.Numerics;

namespace Cellblock.Engine.UI;

/// <summary>
/// Places a UI object inside its parent's rectangle: anchors (fractions of the parent), a pivot (fraction of itself),
/// the pivot's offset from the anchors and the size beyond the anchors' span. The object's <see cref="Transform"/>
/// adds its local scale, its rotation about z and its local x, y as a further offset. A parent object without a
/// rectangle passes its own parent's rectangle through; the chain ends at a root <see cref="Canvas"/>.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's position relative to the anchors' reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size minus the span of the anchors, in canvas units.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var shift = value - OffsetMin;
            SizeDelta -= shift;
            AnchoredPosition += shift * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor (a top inset of 75 is OffsetMax.Y = −75).</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var shift = value - OffsetMax;
            SizeDelta += shift;
            AnchoredPosition += shift * Pivot;
        }
    }

    /// <summary>The rectangle in its own canvas units, relative to the pivot (the pivot is at 0, 0).</summary>
    public UiRect Rect => UiLayout.Resolve(this).LocalRect;

    /// <summary>The screen-pixel bounds (origin bottom-left) of the rectangle after scale and rotation.</summary>
    public UiRect GetScreenRect() => UiLayout.Resolve(this).ScreenBounds();

    /// <summary>Same as <see cref="GetScreenRect"/>; the UI lives in screen space.</summary>
    public UiRect GetWorldRect() => GetScreenRect();

    /// <summary>Fills bottom-left, top-left, top-right, bottom-right corners in screen pixels.</summary>
    public void GetScreenCorners(Span<Vector2> corners) => UiLayout.Resolve(this).GetScreenCorners(corners);

    public bool ContainsScreenPoint(Vector2 screenPoint) => UiLayout.Resolve(this).ContainsScreenPoint(screenPoint);

    /// <summary>Fills the parent exactly: anchors at the corners, no offsets.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }
}
