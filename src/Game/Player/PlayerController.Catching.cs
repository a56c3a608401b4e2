using Cellblock.Engine.Physics;
using Cellblock.Engine.Tweens;
using Cellblock.Game.Core;
using Cellblock.Game.Enemies;
using Cellblock.Game.Haptics;
using Cellblock.Game.Hud;
using Cellblock.Game.View;

namespace Cellblock.Game.Player;

/// <summary>The prisoner's side of a catch: the fall when captured, the guards' strikes and the repulse.</summary>
public sealed partial class PlayerController
{
    /// <summary>Seconds after a strike before the next one can hurt.</summary>
    public const float HitCooldown = 0.25f;

    /// <summary>Half extents of the repulse box, centred <see cref="RepulseReach"/> units ahead on world +z.</summary>
    public static readonly Vector3 RepulseHalfExtents = new(5f, 5f, 5f);

    public const float RepulseReach = 2f;
    public const float RepulsePushDistance = 2f;
    public const float RepulsePushDuration = 0.15f;
    public const float RepulseSpringDelay = 2f;
    public const float SlowMotionScale = 0.3f;
    public const float SlowMotionIn = 0.5f;
    public const float SlowMotionHold = 1f;
    public const float SlowMotionOut = 0.2f;
    public const float RecoverAfterSlowMotion = 1.5f;

    /// <summary>Seconds of real time a repulse keeps him immune: the slow motion and the recovery after it.</summary>
    public const float RepulseImmunity = SlowMotionIn + SlowMotionHold + SlowMotionOut + RecoverAfterSlowMotion;

    private const float FallHeight = -0.5f;
    private const float FallDuration = 0.5f;
    private const float LookAtCaptorDuration = 0.2f;
    private const float RepulseFxLifetime = 5f;
    private static readonly Vector3 CaughtCameraOffset = new(0f, 1f, 0f);

    /// <summary>Effect spawned in front of him by a repulse; destroyed after 5 s.</summary>
    public Template? RepulseFX;

    private readonly Collider[] _repulseHits = new Collider[32];
    private Tween? _protectionTimer;

    /// <summary>The capture: he stops, falls and turns toward the captor at <paramref name="posToLookAt"/>. Only the first call acts.</summary>
    public void GetCaugth(Vector3 posToLookAt)
    {
        if (_isCaugth)
        {
            return;
        }

        _isCaugth = true;
        GameController.Instance.TriggerHaptics(HapticFeedbackType.Failure);
        StopAtWaypoint(_curCell);
        _isInJumpingSequence = true;

        var rig = CameraRig.Instance;
        rig.SetSpeed(0f, 0.2f);
        World.Tweens.Kill(Transform);
        Anim?.CrossFade("Fall", 0.1f, 0, 0.25f);
        _turnTween.Kill();
        VisualRoot.MoveYTo(FallHeight, FallDuration);
        rig.SetOffset(CaughtCameraOffset, FallDuration, Ease.OutQuad, true);

        var look = posToLookAt - Transform.Position;
        look.Y = 0f;
        if (posToLookAt != Transform.Position && look.LengthSquared() > 1e-8f)
        {
            VisualRoot.RotateTo(MathX.LookRotation(look, Vector3.UnitY), LookAtCaptorDuration).OnUpdate(() =>
            {
                rig.Transform.Position = Transform.Position;
                rig.SetYRotation(VisualRoot.EulerAngles.Y, 0f, Ease.Linear, true);
            });
        }
    }

    /// <summary>A guard's strike lands (the strike animation's event); strikes closer than 0.25 s apart count once.</summary>
    public void GetHit()
    {
        if (!_canBeHitted)
        {
            return;
        }

        _canBeHitted = false;
        World.Tweens.DelayedCall(HitCooldown, () => _canBeHitted = true, ignoreTimeScale: true).SetLink(GameObject);
        Anim?.SetTrigger("Hit");
        UIController.Instance.GetDamage();
    }

    /// <summary>
    /// A catch that cost a life but left one: the guards in front of him are thrown back in slow motion, the group
    /// of the first one hit is frozen and he runs on toward the cell it came from; he is immune for 3.2 s, also when
    /// no guard body was in reach (else the group that caught him would take a life on every following frame).
    /// </summary>
    public void RepulseEnemies()
    {
        if (_isImmune)
        {
            return;
        }

        var rig = CameraRig.Instance;
        rig.ResetAimTarget(40f);
        UIController.Instance.OnRepulse();

        var origin = Transform.Position;
        var count = World.Physics.OverlapBoxNonAlloc(origin + new Vector3(0f, 0f, RepulseReach), RepulseHalfExtents, Layers.GetMask("Enemy"), _repulseHits);
        _isImmune = true;
        if (count == 0)
        {
            // Nobody to throw back, but the group that caught him is still on him: without the repulse's immunity it
            // would take a life on every following frame.
            _protectionTimer?.Kill();
            _protectionTimer = World.Tweens.DelayedCall(RepulseImmunity, () => _isImmune = false, ignoreTimeScale: true).SetLink(GameObject);
            return;
        }

        Anim?.SetTrigger("Repulse");
        SpawnRepulseFx();

        var group = GroupOf(_repulseHits[0]);
        group?.Stop();
        if (group?.PrevCell is { } back && RepulseTarget(back) is { } target)
        {
            RunOnThrough(target);
        }

        for (var i = 0; i < count; i++)
        {
            var body = _repulseHits[i].GetComponentInParent<EnemyEntity>();
            _repulseHits[i] = null!;
            if (body is null)
            {
                continue;
            }

            body.Push(origin, RepulsePushDistance, RepulsePushDuration);
            World.Tweens.DelayedCall(RepulseSpringDelay, () =>
            {
                if (body.Spring is not null)
                {
                    body.Spring.Spring = EnemyEntity.RestSpring;
                }

                // A stun that struck meanwhile owns the group now: its own timeline lets it catch again.
                if (group is not null && !group.IsStunned)
                {
                    group.CanCatchPlayer = true;
                }
            }, ignoreTimeScale: true).SetLink(body.GameObject);
        }

        var slowMotion = World.Tweens.Sequence();
        slowMotion.Append(TimeScaleTween(1f, SlowMotionScale, SlowMotionIn));
        slowMotion.AppendInterval(SlowMotionHold);
        slowMotion.Append(TimeScaleTween(SlowMotionScale, 1f, SlowMotionOut));
        slowMotion.AppendInterval(RecoverAfterSlowMotion);
        slowMotion.AppendCallback(() =>
        {
            if (group is not null && !group.IsDestroyed && !group.IsStunned)
            {
                group.BindCellsOnRecoverAndMove();
            }

            _isImmune = false;
        });
        // Should the sequence be killed half-way, the world must not stay in slow motion.
        slowMotion.SetUpdate(true).SetLink(GameObject).OnKill(() => World.Time.TimeScale = 1f);
    }

    private static EnemyController? GroupOf(Collider collider) =>
        (collider.GetComponent<EnemyAnimatorMethods>()
            ?? collider.GameObject.GetComponentInParent<EnemyAnimatorMethods>()
            ?? collider.GameObject.GetComponentInChildren<EnemyAnimatorMethods>())?.Target;

    private Tween TimeScaleTween(float from, float to, float duration)
    {
        var time = World.Time;
        return World.Tweens.To(() => 0f, t => time.TimeScale = MathX.LerpUnclamped(from, to, t), 1f, duration).SetTarget(time);
    }

    private void SpawnRepulseFx()
    {
        if (RepulseFX is null)
        {
            return;
        }

        var fx = World.Instantiate(RepulseFX, null, Transform.Position + VisualRoot.Forward + Vector3.UnitY, VisualRoot.Rotation);
        World.Tweens.DelayedCall(RepulseFxLifetime, fx.Destroy).SetLink(fx);
    }

    // Where a repulse sends him: the cell the group came from when one straight open step leads there, else the
    // nearest to it of the cells that do. Between two cells those are the two ends of his connection; standing on a
    // cell, its open neighbours. A straight line to any other cell would cut through walls or corners.
    private Cell? RepulseTarget(Cell groupCameFrom)
    {
        var between = Transform.Position != _curCell.Transform.Position && _prevCell is not null;
        Cell? best = null;
        var bestDistance = float.MaxValue;
        foreach (var cell in between ? [_curCell, _prevCell!] : _curCell.Neighbours)
        {
            if (!between && _curCell.IsClosedToward(cell))
            {
                continue;
            }

            if (cell == groupCameFrom)
            {
                return cell;
            }

            var distance = Vector3.DistanceSquared(cell.Transform.Position, groupCameFrom.Transform.Position);
            if (distance < bestDistance)
            {
                best = cell;
                bestDistance = distance;
            }
        }

        return best;
    }

    // He is reset and sent to cell, toward the spot the frozen group came from, and runs on from there.
    private void RunOnThrough(Cell cell)
    {
        var rig = CameraRig.Instance;
        World.Tweens.Kill(Transform);
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        VisualRoot.LocalPosition = Vector3.Zero;
        if (Anim is not null)
        {
            Anim.Transform.LocalPosition = Vector3.Zero;
        }

        rig.SetSpeed(0f, 0f);
        rig.SetCameraPreset(GameController.Instance.GamePreset, 0f, Ease.OutQuad, true);
        ResetTurnTupple();
        if (_turnTween.IsActive() && _turnTween.IsPlaying())
        {
            _turnTween.Kill();
        }

        _hintTween.Kill();
        UIController.Instance.HideHint();
        _shouldNotFollowRotation = false;
        if (_isStopped)
        {
            // Thrown out of a dead-end stop he runs again: without this he would move on in the stop pose
            // with his speed frozen and swipes treated as a restart.
            _isStopped = false;
            Anim?.Play("Running");
            SyncCamGiggle();
            rig.Anim?.Play("Start");
        }

        if (cell == _curCell && _prevCell is not null)
        {
            // On along his own connection: the move keeps the cell he came from.
            _curCell = _prevCell;
        }

        MoveTowardCell(cell);
    }
}
