using Cellblock.Engine.Rendering;
using Cellblock.Game.Core;
using Cellblock.Game.Scene;

namespace Cellblock.Game.Hud;

/// <summary>
/// The two cameras behind the display's pictures: a top-down minimap camera riding on the prisoner (he turns it with
/// his heading; it sees the guard groups' own minimap markers) and a rear-view camera on the game camera looking
/// backward. Each renders into a target that a UI image shows by name. The rear view copies the game camera's clear
/// mode and background so it shows the same sky, and skips what the current level's walls hide from it.
/// </summary>
public sealed class HudVisionCameras : Component
{
    public const float MinimapHeight = 40f;
    public const float MinimapHalfSize = 17f;

    public Camera? MinimapCamera;
    public Camera? RearCamera;

    private Level? _occludedLevel;
    private MazeOcclusion? _occlusion;

    /// <summary>Creates whichever of the two cameras the scene lacks; safe to call again.</summary>
    public static HudVisionCameras Ensure(UIController ui)
    {
        var cameras = ui.GameObject.GetComponent<HudVisionCameras>() ?? ui.GameObject.AddComponent<HudVisionCameras>();
        cameras.EnsureMinimap();
        cameras.EnsureRear();
        if (ui.GetComponent<MinimapTrail>() is null)
        {
            ui.GameObject.AddComponent<MinimapTrail>();
        }

        // The trail is the minimap's alone.
        const int trail = 1 << MinimapTrail.TrailLayer;
        if (cameras.GameCamera() is { } main)
        {
            main.CullingMask &= ~trail;
        }

        if (cameras.RearCamera is { } rear)
        {
            rear.CullingMask &= ~trail;
        }

        return cameras;
    }

    protected override void LateUpdate()
    {
        if (MinimapCamera is { IsDestroyed: false } map && GetComponent<UIController>() is { } ui)
        {
            map.MapPalette = ui.MinimapPalette;
        }

        if (RearCamera is null || RearCamera.IsDestroyed || GameCamera() is not { } main)
        {
            return;
        }

        RearCamera.ClearMode = main.ClearMode;
        RearCamera.BackgroundColor = main.BackgroundColor;
        var level = HudScene.Controller(World)?.CurrentLevel;
        if (!ReferenceEquals(level, _occludedLevel))
        {
            _occludedLevel = level;
            _occlusion = level is null ? null : MazeOcclusion.For(level);
        }

        RearCamera.Occlusion = _occlusion;
    }

    private Camera? GameCamera() =>
        HudScene.Rig(World) is { Camera: { } t } ? t.GameObject.GetComponent<Camera>() : Camera.MainOf(World);

    private void EnsureMinimap()
    {
        if (MinimapCamera is { IsDestroyed: false } || HudScene.Controller(World)?.Player is not { } player)
        {
            return;
        }

        var holder = player.MinimapCam;
        if (holder is null)
        {
            holder = World.Create("MinimapCamera", player.Transform).Transform;
            holder.LocalPosition = new Vector3(0f, MinimapHeight, 0f);
            holder.LocalRotation = MathX.Euler(90f, 0f, 0f);
            player.MinimapCam = holder;
        }

        MinimapCamera = holder.GameObject.GetComponent<Camera>() ?? holder.GameObject.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = MinimapHalfSize;
            c.NearClip = 1f;
            c.FarClip = MinimapHeight + 20f;
            c.ClearMode = CameraClearMode.SolidColor;
            c.BackgroundColor = Color.FromHex("#1b2230");
            c.TargetTexture = new RenderTarget(320, 320, UIController.MinimapTextureName);
            c.CullingMask = ~(1 << MazeVisuals.BlobShadowLayer);
            c.Depth = -2f;
        });
    }

    private void EnsureRear()
    {
        if (RearCamera is { IsDestroyed: false } || HudScene.Rig(World)?.Camera is not { } eye)
        {
            return;
        }

        var go = World.Create("RearViewCamera", eye);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
        RearCamera = go.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50f;
            // Past the prisoner's own head, so the mirror shows the corridor rather than the inside of his skull.
            c.NearClip = 0.6f;
            c.FarClip = 400f;
            c.TargetTexture = new RenderTarget(480, 168, UIController.RearViewTextureName);
            c.Depth = -1f;
        });
    }
}
