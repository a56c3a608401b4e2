using Cellblock.Engine.Animation;

namespace Cellblock.Game.Ending;

/// <summary>
/// Poses the dark maze's gate from its animator: "Lock" drops the panel into place, "Unlock" sinks it into the
/// floor over the state's length.
/// </summary>
public sealed class DarkMazeDoorPose : Component
{
    public Animator? Anim;
    public Transform? Panel;

    /// <summary>How far the panel sinks when open.</summary>
    public float OpenDepth = 3.4f;

    protected override void LateUpdate()
    {
        if (Anim is null || Panel is null)
        {
            return;
        }

        var state = Anim.GetCurrentStateInfo(0);
        var t = MathX.Clamp01(state.NormalizedTime);
        var open = state.IsName("Unlock") ? t * t * (3f - 2f * t) : 1f - t;
        Panel.LocalPosition = Panel.LocalPosition with { Y = -OpenDepth * open };
    }
}
