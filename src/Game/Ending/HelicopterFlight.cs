using Cellblock.Engine.Animation;

namespace Cellblock.Game.Ending;

/// <summary>
/// Poses the helicopter from its animator: a gentle hover while "Idle", and on "GoAway" a climb that tips its nose
/// down and speeds off along its forward axis. Anything seated in it (the prisoner on the jump seat) goes along.
/// </summary>
public sealed class HelicopterFlight : Component
{
    private const float HoverHeight = 0.08f;
    private const float Climb = 14f;
    private const float Travel = 40f;
    private const float Tilt = 18f;

    public Animator? Anim;

    private Vector3 _basePosition;
    private Quaternion _baseRotation;
    private bool _based;

    protected override void Start() => CaptureBase();

    protected override void LateUpdate()
    {
        if (Anim is null)
        {
            return;
        }

        CaptureBase();
        var state = Anim.GetCurrentStateInfo(0);
        if (state.IsName("GoAway"))
        {
            var t = MathX.Clamp01(state.NormalizedTime);
            var lift = Climb * t * t;
            var ahead = Travel * t * t * t;
            Transform.LocalPosition = _basePosition + new Vector3(0f, lift, 0f) + Vector3.Transform(new Vector3(0f, 0f, ahead), _baseRotation);
            Transform.LocalRotation = _baseRotation * MathX.Euler(Tilt * MathX.Clamp01(t * 3f), 0f, 0f);
            return;
        }

        var phase = state.NormalizedTime * MathF.PI * 2f;
        Transform.LocalPosition = _basePosition + new Vector3(0f, HoverHeight * MathF.Sin(phase), 0f);
        Transform.LocalRotation = _baseRotation;
    }

    private void CaptureBase()
    {
        if (_based)
        {
            return;
        }

        _based = true;
        _basePosition = Transform.LocalPosition;
        _baseRotation = Transform.LocalRotation;
    }
}
