namespace Cellblock.Engine.Rendering;

/// <summary>
/// The world's sky gradient (behind cameras that clear to the skybox) and the ambient light that every lit surface
/// receives in addition to the directional light. Themes change it at run time.
/// </summary>
public sealed class SkySettings
{
    public Color Top { get; set; } = Color.Rgb(58, 110, 180);

    public Color Horizon { get; set; } = Color.Rgb(190, 215, 235);

    public Color Bottom { get; set; } = Color.Rgb(70, 70, 80);

    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>What distant surfaces fade toward in perspective views.</summary>
    public Color Fog { get; set; } = Color.Rgb(190, 215, 235);

    /// <summary>How thick the fog is per unit of distance; 0 turns it off.</summary>
    public float FogDensity { get; set; }
}
