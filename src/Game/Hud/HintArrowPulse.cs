using Cellblock.Engine.Animation;
using Cellblock.Engine.Tweens;

namespace Cellblock.Game.Hud;

/// <summary>
/// Poses the dead-end hint arrows from the "HintArrows" animator's cycle: each arrow nudges outward toward its side
/// and swells a little, once per cycle, so the open sides read as "swipe this way".
/// </summary>
public sealed class HintArrowPulse : Component
{
    public Animator Animator = null!;
    public Transform Left = null!;
    public Transform Right = null!;
    public float Nudge = 36f;
    public float Swell = 0.12f;

    protected override void LateUpdate()
    {
        if (Animator is null || Animator.Controller is null)
        {
            return;
        }

        var t = MathX.Repeat(Animator.GetCurrentStateInfo(0).NormalizedTime, 1f);
        // A quick push out and a slower ease back reads better than a plain sine.
        var wave = t < 0.35f ? Eases.Evaluate(Ease.OutQuad, t / 0.35f) : 1f - Eases.Evaluate(Ease.InOutSine, (t - 0.35f) / 0.65f);
        Pose(Left, -1f, wave);
        Pose(Right, 1f, wave);
    }

    private void Pose(Transform arrow, float side, float wave)
    {
        arrow.LocalPosition = new Vector3(side * Nudge * wave, 0f, 0f);
        arrow.LocalScale = new Vector3(1f + Swell * wave);
    }
}
