namespace Cellblock.Engine.UI;

/// <summary>How <see cref="Image.FillAmount"/> cuts an image.</summary>
public enum FillMethod
{
    None,
    /// <summary>Origin 0 fills from the left, 1 from the right.</summary>
    Horizontal,
    /// <summary>Origin 0 fills from the bottom, 1 from the top.</summary>
    Vertical,
    /// <summary>A pie starting at origin 0 bottom, 1 right, 2 top, 3 left; clockwise unless <see cref="Image.FillClockwise"/> is off.</summary>
    Radial360,
}
