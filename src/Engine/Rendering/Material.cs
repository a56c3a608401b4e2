namespace Cellblock.Engine.Rendering;

/// <summary>How a surface looks: a base colour lit by the scene's light, plus emission that light does not change.</summary>
public sealed class Material
{
    public Material()
    {
    }

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; } = "Default";

    public Color Color { get; set; } = Color.White;

    /// <summary>Added after lighting; black adds nothing.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Shows <see cref="Color"/> as it is, without light or shade.</summary>
    public bool Unlit { get; set; }

    /// <summary>A detail texture over the colour: bricks for walls, tiles for floors.</summary>
    public SurfacePattern Pattern { get; set; }

    public Material Clone() => new() { Name = Name, Color = Color, Emission = Emission, Unlit = Unlit, Pattern = Pattern };

    public override string ToString() => Name;
}
