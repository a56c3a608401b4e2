namespace Cellblock.Engine.Rendering;

/// <summary>What a camera paints behind the scene.</summary>
public enum CameraClearMode
{
    /// <summary>The world's sky gradient (<see cref="SkySettings"/>).</summary>
    Skybox,

    /// <summary>The camera's <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
}
