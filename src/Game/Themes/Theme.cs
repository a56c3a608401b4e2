using Cellblock.Engine.Rendering;

namespace Cellblock.Game.Themes;

/// <summary>
/// A level's look: three materials swapped in for the reference theme's, the sky, the camera's clear mode, a decor
/// placed around the maze, the mirror's outline colour and the light or dark display variant. Authored in
/// content/themes (see <see cref="ThemeLibrary"/>).
/// </summary>
public sealed class Theme
{
    public string Name = "New Theme";

    /// <summary>Leaves the level's materials as they are.</summary>
    public bool KeepMaterials;

    /// <summary>True: the basic (light) display variant; false: the dark one.</summary>
    public bool KeepBasicUI = true;

    public Material? PropsLight;
    public Material? PropsMedium;
    public Material? Wallbot;
    public Color RearViewMirrorOutline = Color.White;

    /// <summary>The minimap's flat colours for this theme.</summary>
    public MapPalette Minimap = DefaultMinimap;

    public static readonly MapPalette DefaultMinimap = new(Color.FromHex("#e9e4d6"), Color.FromHex("#1f2733"), Color.FromHex("#ff4040"));

    /// <summary>The sky gradient and ambient light; null keeps the scene's.</summary>
    public SkySettings? Skybox;

    /// <summary>Built at the world origin, outside the level's tree.</summary>
    public Template? DecorPrefab;

    public CameraClearMode CameraFlag = CameraClearMode.Skybox;

    /// <summary>What a <see cref="CameraClearMode.SolidColor"/> camera paints behind the scene.</summary>
    public Color CameraBackground = Color.Black;

    public override string ToString() => Name;
}
