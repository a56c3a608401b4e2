using Cellblock.Engine.Animation;

namespace Cellblock.Game.Enemies;

/// <summary>
/// Poses a guard body's primitive parts from its animator after the animator has advanced: the run's bob and arm
/// swing, the strike, the shove, lying stunned, getting up, standing; the mood layer adds the angry lean with the
/// baton raised. Cross-fades blend the two states' poses. Main thread only.
/// </summary>
public sealed class GuardPose : Component
{
    public Animator? Anim;

    /// <summary>Pivot at the feet: carries the whole figure, leans it and lays it down.</summary>
    public Transform? Pelvis;

    /// <summary>Right shoulder: carries the arm and baton.</summary>
    public Transform? ArmPivot;

    /// <summary>Hips and the free (left) shoulder: the walk cycle swings them, paced and sized by the guard's speed.</summary>
    public Transform? LeftHip;
    public Transform? RightHip;
    public Transform? LeftShoulder;

    /// <summary>Ground covered per step, and the speed (units per second) at which the stride is full.</summary>
    public float StrideLength = 1.1f;
    public float FullStrideSpeed = 4f;

    private Vector3? _lastPosition;
    private float _stridePhase;
    private float _strideSize;

    /// <summary>The pose last applied, for tests and tools.</summary>
    public Pose Current { get; private set; }

    /// <summary>
    /// One figure pose: <see cref="Bob"/> height of the body, <see cref="Lean"/> forward tilt in degrees (negative =
    /// back), <see cref="Arm"/> raise of the baton arm in degrees from hanging, <see cref="Lie"/> 0 standing to 90 flat on the back.
    /// </summary>
    public readonly record struct Pose(float Bob, float Lean, float Arm, float Lie)
    {
        public static Pose Lerp(Pose a, Pose b, float t) => new(
            MathX.LerpUnclamped(a.Bob, b.Bob, t),
            MathX.LerpUnclamped(a.Lean, b.Lean, t),
            MathX.LerpUnclamped(a.Arm, b.Arm, t),
            MathX.LerpUnclamped(a.Lie, b.Lie, t));
    }

    /// <summary>The locomotion pose of <paramref name="state"/> at normalised time <paramref name="t"/>.</summary>
    public static Pose Locomotion(string state, float t)
    {
        var phase = t - MathF.Floor(t);
        var wave = MathF.Sin(phase * MathF.Tau);
        return state switch
        {
            "RunningTree" => new Pose(0.07f * MathF.Abs(wave), 10f, 30f + 35f * wave, 0f),
            "Hit" => new Pose(0f, 15f, Strike(phase), 0f),
            "Pushed" => new Pose(0f, -30f * MathF.Sin(MathF.PI * MathX.Clamp01(t)), 70f, 0f),
            "Stunned" => new Pose(0f, 0f, 20f, 90f * EaseIn(MathX.Clamp01(t))),
            "StandingUp" => new Pose(0f, 8f * MathF.Sin(MathF.PI * MathX.Clamp01(t)), 20f, 90f * (1f - EaseOut(MathX.Clamp01(t)))),
            "Stand" => new Pose(0.01f * wave, 0f, 25f, 0f),
            _ => new Pose(0.01f * wave, 0f, 10f, 0f),
        };
    }

    /// <summary>The pose of a layer: its state, or the blend of both states during a cross-fade.</summary>
    public static Pose FromLayer(AnimatorLayerPose layer, Func<string, float, Pose> poseOf)
    {
        var current = poseOf(layer.State, layer.NormalizedTime);
        return layer.NextState is { } next ? Pose.Lerp(current, poseOf(next, layer.NextNormalizedTime), layer.Blend) : current;
    }

    protected override void LateUpdate()
    {
        if (Anim is null || Anim.LayerCount == 0)
        {
            return;
        }

        var pose = FromLayer(Anim.GetLayerPose(0), Locomotion);
        if (Anim.LayerCount > 1)
        {
            var mood = Anim.GetLayerPose(1);
            // How angry the mood layer is (1 on "Angry", blended through its fades), shown only on a figure standing up.
            var anger = FromLayer(mood, static (state, _) => state == "Angry" ? new Pose(0f, 1f, 0f, 0f) : default).Lean;
            var share = mood.Weight * anger * (1f - pose.Lie / 90f);
            pose = pose with { Lean = pose.Lean + 12f * share, Arm = MathX.LerpUnclamped(pose.Arm, 110f, share) };
        }

        Apply(pose);
        Walk(pose);
    }

    /// <summary>Leg swing in degrees for a stride phase (radians) and a stride size (0 standing to 1 full run).</summary>
    public static float LegSwing(float phase, float size) => 38f * size * MathF.Sin(phase);

    private void Walk(Pose pose)
    {
        var position = Transform.Position;
        var dt = Time.DeltaTime;
        if (_lastPosition is { } last && dt > 0f)
        {
            var step = position - last;
            step.Y = 0f;
            var distance = step.Length();
            var speed = distance / dt;
            _stridePhase = WrapStride(_stridePhase + distance / StrideLength * MathF.PI);
            // Eased, so stopping and starting blend rather than snap.
            _strideSize = MathX.Lerp(_strideSize, MathX.Clamp01(speed / FullStrideSpeed), MathX.Clamp01(dt * 8f));
        }

        _lastPosition = position;
        // Lying down or getting up, the legs stay together.
        var size = _strideSize * (1f - MathX.Clamp01(pose.Lie / 45f));
        var swing = LegSwing(_stridePhase, size);
        if (LeftHip is not null)
        {
            LeftHip.LocalRotation = MathX.Euler(swing, 0f, 0f);
        }

        if (RightHip is not null)
        {
            RightHip.LocalRotation = MathX.Euler(-swing, 0f, 0f);
        }

        if (LeftShoulder is not null)
        {
            LeftShoulder.LocalRotation = MathX.Euler(-0.8f * swing, 0f, 0f);
        }
    }

    // The same value as phase % Tau without the remainder call on every frame: a phase that went at most one turn
    // past Tau comes back by one exact subtraction.
    private static float WrapStride(float phase) =>
        phase is >= 0f and < MathF.Tau ? phase
        : phase is >= MathF.Tau and < 2f * MathF.Tau ? phase - MathF.Tau
        : phase % MathF.Tau;

    private static float Strike(float phase) =>
        phase < 0.35f ? MathX.LerpUnclamped(60f, 165f, phase / 0.35f)
        : phase < 0.45f ? MathX.LerpUnclamped(165f, 40f, (phase - 0.35f) / 0.1f)
        : MathX.LerpUnclamped(40f, 60f, (phase - 0.45f) / 0.55f);

    private static float EaseIn(float t) => t * t;

    private static float EaseOut(float t) => 1f - (1f - t) * (1f - t);

    private void Apply(Pose pose)
    {
        Current = pose;
        if (Pelvis is not null)
        {
            // Lying on the back: a capsule of radius 0.3 would sink half into the floor without the lift.
            Pelvis.LocalPosition = new Vector3(0f, pose.Bob + 0.3f * pose.Lie / 90f, 0f);
            Pelvis.LocalRotation = MathX.Euler(pose.Lean - pose.Lie, 0f, 0f);
        }

        if (ArmPivot is not null)
        {
            ArmPivot.LocalRotation = MathX.Euler(-pose.Arm, 0f, 0f);
        }
    }
}
