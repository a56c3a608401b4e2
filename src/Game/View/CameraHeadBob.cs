using Cellblock.Engine.Animation;

namespace Cellblock.Game.View;

/// <summary>
/// Poses the camera from the rig animator: the "Giggle" layer bobs it up and down and sways it sideways with the
/// run cycle (scaled by the layer's weight), "Start" gives a short forward dip and "Wall" a short jolt at a stop.
/// Only the camera's local x and y are written; the preset distance owns z.
/// </summary>
public sealed class CameraHeadBob : Component
{
    public Animator? RigAnimator;
    public float BobHeight = 0.08f;
    public float SwayWidth = 0.05f;
    public float KickHeight = 0.12f;

    protected override void LateUpdate()
    {
        if (RigAnimator is null || RigAnimator.LayerCount < 2)
        {
            return;
        }

        var bob = RigAnimator.GetLayerPose(1);
        var cycle = bob.NormalizedTime * MathF.Tau;
        var y = MathF.Sin(2f * cycle) * BobHeight * bob.Weight;
        var x = MathF.Sin(cycle) * SwayWidth * bob.Weight;
        var basePose = RigAnimator.GetLayerPose(0);
        var t = MathX.Clamp01(basePose.NormalizedTime);
        var kick = MathF.Sin(t * MathF.PI) * KickHeight;
        y += basePose.State switch
        {
            "Start" => -kick * 0.5f,
            "Wall" => -kick,
            _ => 0f,
        };
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(x, y, local.Z);
    }
}
