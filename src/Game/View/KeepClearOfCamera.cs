using Cellblock.Engine.Rendering;

namespace Cellblock.Game.View;

/// <summary>
/// Hides a model while the game camera is closer than <see cref="MinDistance"/> to its <see cref="Anchor"/>: the
/// escape shot starts at the prisoner's eyes and pulls away, and his body only shows once the camera is clear of his
/// head. Main thread only.
/// </summary>
public sealed class KeepClearOfCamera : Component
{
    public float MinDistance = 1.8f;
    public Transform? Anchor;

    private MeshRenderer[] _renderers = [];
    private bool? _shown;

    protected override void OnEnable()
    {
        _renderers = [.. GetComponentsInChildren<MeshRenderer>(includeInactive: true)];
        _shown = null;
    }

    protected override void LateUpdate()
    {
        if (Camera.MainOf(World) is not { } camera)
        {
            return;
        }

        var anchor = Anchor ?? Transform;
        var shown = Vector3.Distance(camera.Transform.Position, anchor.Position) >= MinDistance;
        if (shown == _shown)
        {
            return;
        }

        _shown = shown;
        foreach (var renderer in _renderers)
        {
            renderer.Enabled = shown;
        }
    }
}
