namespace Cellblock.Game.Core;

/// <summary>A model part: which unit primitive and which named material it shows. Themes swap materials by name.</summary>
public sealed class ShapeView : Component
{
    public VisualShape Shape;
    public string MaterialName = "";
}
