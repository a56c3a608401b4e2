namespace Cellblock.Engine.UI;

/// <summary>A filled shape or a texture, optionally cut by <see cref="FillAmount"/>.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public ImageShape Shape { get; set; } = ImageShape.Rect;

    /// <summary>A texture to draw instead of the shape; null draws the shape.</summary>
    public string? TextureName { get; set; }

    /// <summary>Share shown by <see cref="FillMethod"/>; clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>Edge or angle the fill starts from; see <see cref="UI.FillMethod"/> for each method's values.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills turn clockwise on screen when set.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Draws into the largest centred area of the picture's own proportions (square for shapes).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius of <see cref="ImageShape.RoundedRect"/>, in canvas units.</summary>
    public float CornerRadius { get; set; } = 16f;

    /// <summary>Line width of outline shapes, in canvas units.</summary>
    public float Thickness { get; set; } = 6f;
}
