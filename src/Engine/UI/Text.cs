namespace Cellblock.Engine.UI;

/// <summary>A text label laid out by the host inside its rectangle.</summary>
public sealed class Text : Graphic
{
    public Text()
    {
        // The original engine's default label colour, a dark grey.
        Color = new Color(0.196f, 0.196f, 0.196f);
    }

    public string Value { get; set; } = string.Empty;

    /// <summary>Glyph height in canvas units.</summary>
    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Bold { get; set; }

    /// <summary>Draws a thin outline of <see cref="OutlineColor"/> around the glyphs.</summary>
    public bool Outline { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Breaks lines at the rectangle's width; otherwise lines overflow.</summary>
    public bool WordWrap { get; set; } = true;
}
