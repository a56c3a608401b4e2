using Cellblock.Engine.Rendering;
using Cellblock.Game.Core;

namespace Cellblock.Game.View;

/// <summary>
/// Keeps the prisoner's first-person arms at the sides of the view: they stand under the eye and turn with the view
/// rather than the body (so a turn never swings one across the middle), spread to the view's width in any window shape, and pump in step with
/// the run. Runs after the rig has moved. Main thread only.
/// </summary>
public sealed class ViewArms : Component
{
    /// <summary>How far in front of the body the hands are, and the share of the half-view the hands sit out at.</summary>
    public float Reach = 1.05f;
    public float EdgeShare = 0.8f;
    public float StrideLength = 1.7f;
    public float SwingDegrees = 9f;

    public Transform? Left;
    public Transform? Right;

    private Vector3? _last;
    private float _phase;

    protected override void LateUpdate()
    {
        if (HudScene.Rig(World) is not { } rig || Left is null || Right is null)
        {
            return;
        }

        // Under the eye, facing where it looks: the body may lag the view through a turn or lean out of line.
        var eye = rig.Camera.Position;
        var feet = Transform.Parent?.Position.Y ?? Transform.Position.Y;
        Transform.Position = new Vector3(eye.X, feet, eye.Z);
        Transform.Rotation = MathX.Euler(0f, rig.Camera.EulerAngles.Y, 0f);

        var input = World.Input;
        var aspect = input.ScreenHeight > 0 ? input.ScreenWidth / (float)input.ScreenHeight : 0.5625f;
        var vertical = rig.Camera.GameObject.GetComponent<Camera>()?.FieldOfView ?? 60f;
        var halfWidth = MathF.Tan(vertical * MathX.Deg2Rad / 2f) * aspect;
        var x = Math.Clamp(Reach * halfWidth * EdgeShare, 0.22f, 0.75f);

        var position = Transform.Position;
        if (_last is { } last && HudScene.Controller(World) is { IsLevelPlaying: true })
        {
            var step = position - last;
            step.Y = 0f;
            _phase += Math.Min(step.Length(), StrideLength) / StrideLength * MathF.PI;
        }

        _last = position;
        var swing = MathF.Sin(_phase) * SwingDegrees;
        Place(Left, -x, swing);
        Place(Right, x, -swing);
    }

    private void Place(Transform arm, float x, float swing)
    {
        arm.LocalPosition = new Vector3(x, 0.98f, Reach - 0.42f);
        // Forearms raised forward, elbows a little out, so the hands come in from the lower corners.
        arm.LocalRotation = MathX.Euler(62f + swing, 0f, x < 0f ? -8f : 8f);
    }
}
