/*
 * Holds the game camera on its target and turns presets, aim points and speed into poses of nested
 * pivots. Each preset channel has its own pivot property and its own tween slot, and a setter
 * kills the slot's running tween before it snaps or starts another. Speed takes a separate path:
 * SetSpeed tweens _speedRatio, and each update runs ApplySpeedEffects. LateUpdate follows the
 * target and turns the aim pivot, independently of both. The pivots must be assigned before the
 * setters are called, and Camera before Awake, which looks up the component that receives the
 * field of view.
 */
using Cellblock.Engine.Animation;
using Cellblock.Engine.Rendering;
using Cellblock.Engine.Tweens;
using Cellblock.Game.Core;
using Cellblock.Game.Hud;

namespace Cellblock.Game.View;

/// <summary>
/// The first-person game camera: nested pivots (Offset → YRotation → xRotation → AimRoot → Camera) placed on the
/// prisoner each frame. Presets tween pitch, yaw, height, distance and offset; one speed ratio drives the field of
/// view, the speed lines, the aim pivot's push and the head-bob layer. Main thread only.
/// </summary>
public sealed class CameraRig : Component
{
    private const int HeadBobLayer = 1;

    private static CameraRig? _instance;

    public Transform? Target;
    public Transform Offset = null!;
    public Transform YRotation = null!;
    public Transform xRotation = null!;
    public Transform AimRoot = null!;

    /// <summary>The camera's object; its local z is minus the preset distance.</summary>
    public Transform Camera = null!;

    public Animator? Anim;
    public float MaxSpeedFXEmission;
    /// <summary>
    /// With both limits at 60 the speed ratio does not change the field of view; it widens only
    /// once MaxFOV is set above MinFOV.
    /// </summary>
    public float MinFOV = 60f;
    public float MaxFOV = 60f;
    public float MinSpeed_ZCamPos = 0.1f;
    public float MaxSpeed_ZCamPos = 0.3f;
    public float AimingSpeed = 25f;
    /// <summary>
    /// While true, LateUpdate leaves the rig's position alone and other code has to move it. Init
    /// turns it on.
    /// </summary>
    public bool ManualTranslation;
    public float SpeedLimit = 20f;

    private Vector3? _aimTarget;
    /// <summary>
    /// Checked only by SetCameraPreset: tweens already running go on, and the single-channel
    /// setters still work.
    /// </summary>
    private bool _isFreeze;
    private TweenHandle _speedChangeTween;
    private float _speedRatio;
    /// <summary>
    /// Where the running speed tween is heading, while _speedRatio is where it is now. The head-bob
    /// weight follows this one, the other effects the current ratio.
    /// </summary>
    private float _speedTarget;
    private Func<float>? _getSpeedRatio;
    private Action<float>? _setSpeedRatio;
    private Action? _applySpeedEffects;
    private Tween? _xrotTween;
    private Tween? _yrotTween;
    private Tween? _heightTween;
    private Tween? _distTween;
    private Tween? _offsetTween;
    private Camera? _view;

    public static CameraRig Instance => _instance ?? throw new InvalidOperationException("No camera rig in the scene.");

    internal static CameraRig? InstanceOrNull => _instance;

    /// <summary>The point the aim pivot turns toward. Setting it sets <see cref="AimingSpeed"/> to 45 (a point) or 15 (none).</summary>
    public Vector3? AimTarget
    {
        get => _aimTarget;
        set
        {
            _aimTarget = value;
            AimingSpeed = value.HasValue ? 45f : 15f;
        }
    }

    /// <summary>The speed ratio in [0, 1] the speed effects were last applied with.</summary>
    public float SpeedRatio => _speedRatio;

    /// <summary>Field of view the rig asks of the camera (vertical degrees).</summary>
    public float FieldOfView { get; private set; } = 60f;

    /// <summary>Emission rate the rig asks of the speed lines.</summary>
    public float SpeedLinesEmission { get; private set; }

    public void Init(Transform target)
    {
        Target = target;
        Transform.Position = target.Position;
        ManualTranslation = true;
        _yrotTween = World.Tweens.Sequence();
    }

    public void ResetAimTarget(float goBackSpeed)
    {
        // Writes the field, not the property, whose setter would replace goBackSpeed with 15.
        _aimTarget = null;
        AimingSpeed = goBackSpeed;
    }

    /// <summary>Applies every channel of <paramref name="preset"/>; a multiplier of 0 snaps at once. Ignored while frozen.</summary>
    public void SetCameraPreset(CameraPreset preset, float durationMultiplier, Ease ease, bool ignoreTimeScale)
    {
        if (_isFreeze)
        {
            return;
        }

        // Durations are scaled per channel: 2 seconds with a multiplier of 0.5 takes 1 second, and
        // any product of 0 or less snaps.
        SetXRotation(preset.VerticalRotation.Value, preset.VerticalRotation.Duration * durationMultiplier, ease, ignoreTimeScale);
        SetYRotation(preset.HorizontalRotation.Value, preset.HorizontalRotation.Duration * durationMultiplier, ease, ignoreTimeScale);
        SetHeight(preset.CameraHeight.Value, preset.CameraHeight.Duration * durationMultiplier, ease, ignoreTimeScale);
        SetDistance(preset.CameraDistance.Value, preset.CameraDistance.Duration * durationMultiplier, ease, ignoreTimeScale);
        SetOffset(preset.Offset.Value, preset.Offset.Duration * durationMultiplier, ease, ignoreTimeScale);
    }

    public void SetXRotation(float angle, float duration, Ease ease, bool ignoreTimeScale)
    {
        // Killed even when the angle is about to be snapped, or the old tween would overwrite the
        // new angle on its next update. The other channel setters do the same.
        _xrotTween.SafeKill();
        var rotation = MathX.Euler(angle, 0f, 0f);
        if (duration <= 0f)
        {
            xRotation.LocalRotation = rotation;
            return;
        }

        _xrotTween = Bind(xRotation.LocalRotateTo(rotation, duration), ease, ignoreTimeScale);
    }

    public void SetYRotation(float angle, float duration, Ease ease, bool ignoreTimeScale)
    {
        _yrotTween.SafeKill();
        var rotation = MathX.Euler(0f, angle, 0f);
        if (duration <= 0f)
        {
            YRotation.LocalRotation = rotation;
            return;
        }

        _yrotTween = Bind(YRotation.LocalRotateTo(rotation, duration), ease, ignoreTimeScale);
    }

    public void SetHeight(float height, float duration, Ease ease, bool ignoreTimeScale)
    {
        _heightTween.SafeKill();
        if (duration <= 0f)
        {
            // The snap also resets x and z to 0, while the tween below moves y alone.
            YRotation.LocalPosition = new Vector3(0f, height, 0f);
            return;
        }

        _heightTween = Bind(YRotation.LocalMoveYTo(height, duration), ease, ignoreTimeScale);
    }

    public void SetDistance(float distance, float duration, Ease ease, bool ignoreTimeScale)
    {
        _distTween.SafeKill();
        if (duration <= 0f)
        {
            Camera.LocalPosition = new Vector3(0f, 0f, -distance);
            return;
        }

        var camera = Camera;
        // Only z is tweened, and x and y are read afresh on each write, because CameraHeadBob
        // writes those two every frame. Distance is negated to put the camera behind the pivot: 3
        // gives z = -3.
        var tween = World.Tweens.To(() => camera.LocalPosition.Z, z => camera.LocalPosition = camera.LocalPosition with { Z = z }, -distance, duration)
            .SetTarget(camera);
        _distTween = Bind(tween, ease, ignoreTimeScale);
    }

    public void SetOffset(Vector3 offset, float duration, Ease ease, bool ignoreTimeScale)
    {
        _offsetTween.SafeKill();
        if (duration <= 0f)
        {
            Offset.LocalPosition = offset;
            return;
        }

        _offsetTween = Bind(Offset.LocalMoveTo(offset, duration), ease, ignoreTimeScale);
    }

    /// <summary>Tweens the speed ratio linearly to <paramref name="ratio"/>, applying the speed effects on every update.</summary>
    public void SetSpeed(float ratio, float duration)
    {
        // Called every frame while he builds speed, so pooled and with delegates made once. The target can live in a
        // field: the running speed tween is killed here first, so only one ever applies it.
        if (_speedChangeTween.IsPlaying())
        {
            _speedChangeTween.Kill();
        }

        _speedTarget = ratio;
        _speedChangeTween = World.Tweens.PooledTo(_getSpeedRatio ??= GetSpeedRatio, _setSpeedRatio ??= SetSpeedRatio, ratio, duration)
            .SetEase(Ease.Linear)
            .SetLink(GameObject)
            .OnUpdate(_applySpeedEffects ??= ApplyTargetSpeedEffects);
    }

    public void StopSpeed()
    {
        // Only the emission is reset. The speed ratio, field of view, bob weight and aim push stay
        // where the tween left them, and the next SetSpeed starts from that ratio.
        _speedChangeTween.Kill();
        SpeedLinesEmission = 0f;
    }

    public void SetFreeze(bool state) => _isFreeze = state;

    public void MoveXRotation(float angle, float angularSpeed, bool relative)
    {
        // Ends a preset's pitch tween, which would otherwise compete with this per-frame movement.
        _xrotTween.SafeKill();
        var euler = xRotation.LocalEulerAngles;
        xRotation.LocalRotation = MathX.Euler(MoveAngleToward(euler.X, angle, angularSpeed, relative), euler.Y, euler.Z);
    }

    public void MoveYRotation(float angle, float angularSpeed, bool relative)
    {
        _yrotTween.SafeKill();
        var euler = YRotation.LocalEulerAngles;
        YRotation.LocalRotation = MathX.Euler(euler.X, MoveAngleToward(euler.Y, angle, angularSpeed, relative), euler.Z);
    }

    /// <summary>
    /// With relative set, tgtAngle is a rate in degrees per second and angularSpeed is ignored: 90
    /// over a 0.02 s frame adds 1.8. Otherwise tgtAngle is the goal and the step is capped: from 10
    /// toward 40 at 100 degrees per second, the same frame reaches 12. A remaining difference below
    /// the cap is taken whole, so the goal is not overshot.
    /// </summary>
    public float MoveAngleToward(float x, float tgtAngle, float angularSpeed, bool relative)
    {
        var dt = Time.DeltaTime;
        if (relative)
        {
            return x + dt * tgtAngle;
        }

        var step = MathX.Clamp(MathX.DeltaAngle(x, tgtAngle), -dt * angularSpeed, dt * angularSpeed);
        return x + step;
    }

    public void ResetCamera()
    {
    }

    protected override void Awake()
    {
        _instance = this;
        // Looked up once. If it finds nothing, the field of view is still computed but reaches no
        // camera.
        _view = Camera?.GameObject.GetComponent<Camera>();
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    protected override void LateUpdate()
    {
        if (Target is not null && !Target.GameObject.IsDestroyed && !ManualTranslation)
        {
            // Speed is capped, so a target that jumps away is caught up with gradually: at 20
            // units per second, a 0.02 s frame covers at most 0.4. Unscaled time keeps the follow
            // going when the game is slowed.
            Transform.Position = MathX.MoveTowards(Transform.Position, Target.Position, SpeedLimit * Time.UnscaledDeltaTime);
        }

        if (_aimTarget is { } point)
        {
            var to = point - AimRoot.Position;
            // A point within about 0.0001 units of the pivot gives no usable direction, so the
            // rotation is kept for that frame.
            if (to.LengthSquared() > 1e-8f)
            {
                var look = MathX.LookRotation(to, Transform.Up);
                AimRoot.Rotation = MathX.RotateTowards(AimRoot.Rotation, look, AimingSpeed * Time.UnscaledDeltaTime);
            }
        }
        else
        {
            // Without a point the pivot eases back to its parent's heading. This uses scaled time,
            // so it slows with the game, unlike the turn toward a point.
            AimRoot.LocalRotation = MathX.RotateTowards(AimRoot.LocalRotation, Quaternion.Identity, AimingSpeed * Time.DeltaTime);
        }
    }

    private float GetSpeedRatio() => _speedRatio;

    private void SetSpeedRatio(float value) => _speedRatio = value;

    private void ApplyTargetSpeedEffects() => ApplySpeedEffects(_speedTarget);

    private void ApplySpeedEffects(float ratio)
    {
        var s = _speedRatio;
        // Taken from the target ratio, so the weight jumps at once instead of ramping with the
        // tween. It peaks at 0.5, reached from a ratio of 0.5 up; 0.25 gives 0.25.
        Anim?.SetLayerWeight(HeadBobLayer, MathX.Clamp(2f * ratio, 0f, 1f) * 0.5f);
        // Any positive speed counts as at least 0.4 before squaring, so the lines start at 0.16 of
        // the maximum: a ratio of 0.2 gives 0.16, 0.5 gives 0.25 and 1 gives all of it.
        var a = s <= 0f ? 0f : MathF.Max(0.4f, s);
        SpeedLinesEmission = a * a * MaxSpeedFXEmission;
        // With limits of 60 and 80, a ratio of 0.5 and a screen scale of 1, this gives 70 degrees.
        FieldOfView = UIController.CurrentRatioScale * (MinFOV + s * (MaxFOV - MinFOV));
        if (_view is not null)
        {
            _view.FieldOfView = FieldOfView;
        }
        Anim?.SetFloat("Speed", 1.5f * s);
        AimRoot.LocalPosition = new Vector3(0f, 0f, MathX.Lerp(MinSpeed_ZCamPos, MaxSpeed_ZCamPos, s));
    }

    /// <summary>
    /// Shared by the five preset channels. Linking to the camera's object means a tweened change
    /// needs Camera assigned, whichever pivot it moves.
    /// </summary>
    private Tween Bind(Tween tween, Ease ease, bool ignoreTimeScale) =>
        tween.SetEase(ease).SetLink(Camera.GameObject).SetUpdate(ignoreTimeScale);

    /// <summary>A camera placement: yaw, pitch, height, distance and offset, each with its duration.</summary>
    public struct CameraPreset
    {
        /// <summary>
        /// A channel left unset in a new CameraPreset is all zeros, duration included, because the
        /// default 1 second comes only from the channel's constructor. SetCameraPreset then snaps
        /// that channel to 0 and does not skip it, so fill in all five.
        /// </summary>
        public CameraMovementFloat HorizontalRotation;
        public CameraMovementFloat VerticalRotation;
        public CameraMovementFloat CameraHeight;
        public CameraMovementFloat CameraDistance;
        public CameraMovementVector3 Offset;
    }
}
