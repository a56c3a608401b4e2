namespace Cellblock.Engine.Rendering;

/// <summary>
/// A view of the scene from this object's transform, looking along its forward (+z). A camera without a
/// <see cref="TargetTexture"/> draws to the screen; the host renders target cameras first so the UI can show them.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when <see cref="Orthographic"/>.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public RenderTarget? TargetTexture { get; set; }

    /// <summary>Cameras draw in increasing depth; the lowest screen camera is the main one when none is tagged.</summary>
    public float Depth { get; set; }

    /// <summary>Bit i set = objects on layer i are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Set on a top-down map camera: it draws the scene in these flat colours instead of lit and textured.</summary>
    public MapPalette? MapPalette { get; set; }

    public ViewportRect Viewport { get; set; } = ViewportRect.Full;

    /// <summary>What the scene's fixed walls hide from this camera, if the scene can tell; the renderer skips it.</summary>
    public IViewOcclusion? Occlusion { get; set; }

    /// <summary>The main camera of the world constructed last; see <see cref="MainOf"/>.</summary>
    public static Camera? Main => World.Current is { } world ? MainOf(world) : null;

    /// <summary>
    /// The enabled screen camera tagged "MainCamera" (lowest depth first); failing that, the enabled screen camera with the
    /// lowest depth. Null when the world has no screen camera.
    /// </summary>
    public static Camera? MainOf(World world)
    {
        Camera? tagged = null;
        Camera? lowest = null;
        // By index: a foreach over the read-only list would box its enumerator on every call (every frame).
        var cameras = RenderScene.For(world).Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.TargetTexture is not null || !camera.IsActiveAndEnabled)
            {
                continue;
            }

            if (camera.Tag == MainCameraTag && (tagged is null || camera.Depth < tagged.Depth))
            {
                tagged = camera;
            }

            if (lowest is null || camera.Depth < lowest.Depth)
            {
                lowest = camera;
            }
        }

        return tagged ?? lowest;
    }

    /// <summary>True when this camera draws objects on <paramref name="layer"/>.</summary>
    public bool Sees(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    protected internal override void OnEnable() => RenderScene.For(World).Add(this);

    protected internal override void OnDisable() => RenderScene.For(World).Remove(this);
}
