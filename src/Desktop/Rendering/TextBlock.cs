namespace Cellblock.Desktop.Rendering;

/// <summary>A text laid out in lines, with each line's width in pixels.</summary>
internal sealed record TextBlock(string[] Lines, float[] Widths);
