namespace Cellblock.Engine.UI;

/// <summary>
/// Something drawn on a canvas. It covers its object's <see cref="UI.RectTransform"/>, or the parent's rectangle
/// when its object has none. A graphic that is a raycast target catches the pointer for the UI hit test.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>Colour multiplier of a button's transition state; white when no button drives this graphic.</summary>
    internal Color Tint { get; set; } = Color.White;
}
