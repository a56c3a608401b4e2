using Cellblock.Engine.Rendering;

namespace Cellblock.Game.Themes;

/// <summary>A level's look: swapped prop and wall materials, sky, clear mode, decor and display variant.</summary>
public sealed class Theme
{
    public string Name = "New Theme";
    public bool KeepMaterials;
    public bool KeepBasicUI = true;
    public Material? PropsLight;
    public Material? PropsMedium;
    public Material? Wallbot;
    public Color RearViewMirrorOutline = Color.White;

    public override string ToString() => Name;
}
