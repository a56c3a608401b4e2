using Cellblock.Engine.Animation;
using Cellblock.Engine.Physics;
using Cellblock.Engine.Tweens;
using Cellblock.Game.Core;

namespace Cellblock.Game.Enemies;

/// <summary>
/// One guard body: a physics body that chases its formation slot every frame at <see cref="BaseSpeed"/>, snapping
/// back when it is more than <see cref="SnapDistance"/> off, and plays the group's moods and reactions on its
/// animator (layer 0 locomotion, layer 1 mood). It lives under the level, not under its group. Main thread only.
/// </summary>
public sealed class EnemyEntity : Component
{
    /// <summary>A body farther than this from its slot reappears on it.</summary>
    public const float SnapDistance = 10f;

    /// <summary>Spring strength at rest and after a push.</summary>
    public const float RestSpring = 100f;

    private const float SpringPerUnit = 50f;
    private const float MoodFade = 0.2f;

    public (EnemyController? leader, Transform? target) Target;
    public float BaseSpeed = 10f;
    public Rigidbody? Rigid;
    public Transform? VisualRoot;
    public Animator? Anim;
    public SpringJoint? Spring;

    private bool _initialized;

    /// <summary>True once <see cref="Begin"/> ran; until then the body does not chase.</summary>
    public bool IsInitialized => _initialized;

    /// <summary>The body's heading.</summary>
    public Transform Heading => VisualRoot ?? Transform;

    /// <summary>The body's position, including a physics move not yet applied.</summary>
    public Vector3 Position => Rigid?.Position ?? Transform.Position;

    /// <summary>Binds the body to its group and slot and puts it there, under the level, with the leader's heading.</summary>
    public void Init(EnemyController controller, Transform target, Level level)
    {
        Target = (controller, target);
        Transform.SetParent(level.Transform);
        Transform.Position = target.Position;
        Heading.Rotation = controller.Heading.Rotation;
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>Starts chasing: on the slot, with the leader's heading, running from a random point of the cycle.</summary>
    public void Begin()
    {
        World.Tweens.Complete(Transform);
        World.Tweens.Complete(Heading);
        if (Rigid is not null)
        {
            World.Tweens.Complete(Rigid);
        }

        var (leader, target) = Target;
        if (target is not null)
        {
            Place(target.Position);
        }

        if (leader is not null)
        {
            Heading.Rotation = leader.Heading.Rotation;
        }

        if (Anim is not null)
        {
            Anim.Play("RunningTree", 0, World.Random.Value);
            Anim.SetFloat("Rotation", 0.5f);
            Anim.SetLayerWeight(1, 0f);
        }

        _initialized = true;
    }

    /// <summary>The reaction to a capture: the first group strikes; a later one stands by, angry.</summary>
    public void CatchPlayer(bool isCaught)
    {
        if (Anim is null)
        {
            return;
        }

        var random = World.Random;
        if (!isCaught)
        {
            Anim.CrossFade("Hit", MoodFade, 0, random.Value);
            Anim.SetLayerWeight(1, 0f);
            return;
        }

        Anim.CrossFade("Idle", MoodFade, 0, random.Value);
        Anim.CrossFade("Angry", MoodFade, 1, random.Value);
        Anim.SetLayerWeight(1, 1f);
    }

    /// <summary>Layer 1 fades to "Angry" or "Idle"; only an angry mood shows.</summary>
    public void SetMood(bool angry)
    {
        if (Anim is null)
        {
            return;
        }

        Anim.CrossFade(angry ? "Angry" : "Idle", MoodFade, 1, World.Random.Value);
        Anim.SetLayerWeight(1, angry ? 1f : 0f);
    }

    /// <summary>Turns the heading to <paramref name="rotation"/> over <paramref name="duration"/> seconds.</summary>
    public void TurnTo(Quaternion rotation, float duration) => Heading.PooledRotateTo(rotation, duration);

    /// <summary>Turns the heading toward <paramref name="point"/> by at most <paramref name="maxDegrees"/>.</summary>
    public void TurnToward(Vector3 point, float maxDegrees)
    {
        var to = point - Heading.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-8f)
        {
            return;
        }

        Heading.Rotation = MathX.RotateTowards(Heading.Rotation, MathX.LookRotation(to, Vector3.UnitY), maxDegrees);
    }

    /// <summary>The repulse's shove: no spring, the "Hit" reaction, 2 units further from the prisoner in 0.15 s.</summary>
    public void Push(Vector3 from, float distance, float duration)
    {
        if (Spring is not null)
        {
            Spring.Spring = 0f;
        }

        Anim?.SetTrigger("Hit");
        var away = Position - from;
        away.Y = 0f;
        away = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : -Heading.Forward;
        var end = Position + away * distance;
        if (Rigid is { } body)
        {
            // Through physics moves: the tween runs after Update, so its move replaces the chase's until it ends.
            World.Tweens.To(() => body.Position, body.MovePosition, end, duration).SetEase(Ease.OutQuad).SetTarget(body).SetLink(GameObject);
        }
        else
        {
            Transform.MoveTo(end, duration).SetEase(Ease.OutQuad);
        }
    }

    protected override void Update()
    {
        if (!_initialized || GameController.InstanceOrNull?.Player is not { } player || player.IsInHelicopter)
        {
            return;
        }

        var (leader, target) = Target;
        if (leader is null || target is null)
        {
            return;
        }

        var slot = target.Position;
        if (leader.HasCaughtPlayer)
        {
            Place(slot);
            return;
        }

        var position = Position;
        var offset = slot - position;
        offset.Y = 0f;
        var distance = offset.Length();
        if (leader.CanCatchPlayer && Spring is not null)
        {
            Spring.Spring = distance * SpringPerUnit + RestSpring;
        }

        if (distance > SnapDistance)
        {
            Place(slot);
            position = slot;
        }

        var next = MathX.MoveTowards(position, slot, BaseSpeed * Time.DeltaTime);
        if (Rigid is not null)
        {
            Rigid.MovePosition(next);
        }
        else
        {
            Transform.Position = next;
        }
    }

    private void Place(Vector3 position)
    {
        if (Rigid is not null)
        {
            Rigid.Position = position;
        }
        else
        {
            Transform.Position = position;
        }
    }
}
