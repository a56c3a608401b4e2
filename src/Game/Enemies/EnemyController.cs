using Cellblock.Engine.Physics;
using Cellblock.Engine.Rendering;
using Cellblock.Engine.Tweens;
using Cellblock.Game.Core;
using Cellblock.Game.Ending;
using Cellblock.Game.Player;

namespace Cellblock.Game.Enemies;

/// <summary>
/// A guard group: an invisible leader that walks the maze one cell per second, choosing each next cell with a
/// one-step rule, and carries the formation slots its guard bodies chase. Every frame it tests whether it caught the
/// prisoner; it also plays the capture, the stun and the freeze of a repulse. The walk is a chain of tweens: each
/// step's completion starts the next. Main thread only.
/// </summary>
public sealed class EnemyController : Component
{
    /// <summary>Leader speed: one cell per second.</summary>
    public const float WalkSpeed = 5f;

    /// <summary>Distance below which the group turns angry.</summary>
    public const float NearDistance = 20f;

    // Heading differences below this count as "right behind him" and catch even in the narrow no-catch band.
    private const float BehindAngle = 10f;
    private const float HeadingTurnDuration = 0.2f;
    private const float CatchMoveDuration = 0.25f;
    private const float SecondCaptorExtraDistance = 2.5f;
    private const float FirstCaptorExtraDistance = 1f;
    private const float LookSpeedRadians = 10f;
    private const float StandUpBeforeEnd = 1.2f;
    private const float StandUpFade = 0.15f;
    private const float RecoverAfterStandUp = 2f;
    private const float MaxFallDelay = 0.2f;
    private const float BlinkHalfPeriod = 0.3f;
    private const float BlinkRestoreDuration = 0.2f;

    public Color MapSpriteColor = Color.Red;
    public Rigidbody? Rigidbody;
    public MeshRenderer? MapRenderer;
    public Transform? VisualRoot;
    public Transform[] Spot = [];
    public EnemyEntity[] Enemies = [];
    public bool MakeDecisionsOnWaypoints;
    public GameObject? MinimapSpot;
    public float RandomOutsideRadius = 20f;
    public float RandomnessCoefficient = 0.5f;
    public IAType DecisionType;
    public float MinDistanceToCatch = 1f;
    public float AngleForCatch = 20f;
    public bool CanCatchPlayer;

    private readonly List<Cell> _availablesCells = [];
    private Action? _walkOn;
    private Cell? _prevCell;
    private Cell? _curCell;
    private bool _hasCaughtPlayer;
    private Level? _level;
    private Tween? _stunTween;

    /// <summary>The strategy a group uses to choose its next cell.</summary>
    public enum IAType
    {
        Manhattan = 0,
        Preshot = 1,
        Follow = 2,
    }

    /// <summary>The cell the leader is walking to.</summary>
    public Cell? CurrentCell => _curCell;

    /// <summary>The cell the leader came from.</summary>
    public Cell? PrevCell => _prevCell;

    public bool HasCaughtPlayer => _hasCaughtPlayer;

    public Level? Level => _level;

    /// <summary>True while a stun is running (from the knock-down until the walk resumes).</summary>
    public bool IsStunned => _stunTween is not null && _stunTween.IsActive();

    /// <summary>The transform the leader's tweens move: its body's, or its own without one.</summary>
    public Transform Body => Rigidbody?.Transform ?? Transform;

    /// <summary>The leader's heading.</summary>
    public Transform Heading => VisualRoot ?? Transform;

    private static PlayerController Player => GameController.Instance.Player;

    // One delegate for every step's completion rather than a new one per cell.
    private Action WalkOn => _walkOn ??= MoveTowardNext;

    /// <summary>Puts the group on <paramref name="startingCell"/> (from the level's guard set-up); bodies wait hidden until <see cref="Begin"/>.</summary>
    public void Init(Level level, Cell startingCell)
    {
        _level = level;
        _prevCell = null;
        _curCell = startingCell;
        KillMotion();
        _hasCaughtPlayer = false;
        for (var i = 0; i < Enemies.Length; i++)
        {
            var body = Enemies[i];
            body.GameObject.SetActive(false);
            body.Init(this, i < Spot.Length ? Spot[i] : Transform, level);
        }
    }

    /// <summary>Starts the walk and the catch test; shows the bodies on their slots.</summary>
    public void Begin()
    {
        World.Tweens.Complete(Body);
        if (_curCell is not null)
        {
            Body.Position = _curCell.Transform.Position;
        }

        MoveTowardNext();
        CanCatchPlayer = true;
        foreach (var body in Enemies)
        {
            body.GameObject.SetActive(true);
            body.Begin();
        }
    }

    /// <summary>One step of the walk; it is also every step's completion, so the walk goes on by itself.</summary>
    public void MoveTowardNext()
    {
        if (_hasCaughtPlayer || _curCell is null)
        {
            return;
        }

        // The layout rules out a cell with no way on; should one slip through, the group turns back rather than fail.
        var next = PickNextCell(_curCell, _prevCell) ?? _prevCell;
        if (next is null)
        {
            return;
        }

        _prevCell = _curCell;
        _curCell = next;
        SetMood();
        MoveTowardNext(_curCell.Transform.Position, Body.Position, WalkOn);
    }

    /// <summary>The motion of one step: bodies and heading turn, the leader moves to <paramref name="nextPos"/> at walking speed.</summary>
    public void MoveTowardNext(Vector3 nextPos, Vector3 prePos, Action onComplete)
    {
        if (_prevCell is not null && _curCell is not null)
        {
            var along = _curCell.Transform.Position - _prevCell.Transform.Position;
            if (along.LengthSquared() > 0f)
            {
                var look = MathX.LookRotation(along, Vector3.UnitY);
                foreach (var body in Enemies)
                {
                    body.TurnTo(look, World.Random.Range(0.15f, 0.35f));
                }
            }
        }

        var direction = nextPos - prePos;
        if (VisualRoot is not null && direction.LengthSquared() > 0f)
        {
            VisualRoot.PooledRotateTo(MathX.LookRotation(direction, Vector3.UnitY), HeadingTurnDuration).SetLink(GameObject);
        }

        // Pooled: a step's tweens are made every second by every group; no code keeps them.
        Body.PooledMoveTo(nextPos, GetTweenDurationForSpeed(nextPos)).SetEase(Ease.Linear).SetLink(GameObject).OnComplete(onComplete);
    }

    /// <summary>The decision rule at <paramref name="startCell"/>; null only when the layout leaves no candidate.</summary>
    public Cell? PickNextCell(Cell startCell, Cell? prevCell)
    {
        if (startCell.Neighbours.Length == 1)
        {
            return startCell.Neighbours[0];
        }

        _availablesCells.Clear();
        foreach (var neighbour in startCell.Neighbours)
        {
            if (neighbour != prevCell && !neighbour.InHelicopterCorridor)
            {
                _availablesCells.Add(neighbour);
            }
        }

        var random = World.Random;
        var distanceSquared = Vector3.DistanceSquared(Player.Transform.Position, Body.Position);
        if (RandomOutsideRadius > 0f && distanceSquared > RandomOutsideRadius * RandomOutsideRadius)
        {
            return _availablesCells.RandomItem(random);
        }

        if (MakeDecisionsOnWaypoints && startCell is not Waypoint)
        {
            return _availablesCells.RandomItem(random);
        }

        if (random.Value <= RandomnessCoefficient)
        {
            return _availablesCells.RandomItem(random);
        }

        if (prevCell is not null)
        {
            _availablesCells.Add(prevCell);
        }

        return DecisionType switch
        {
            IAType.Preshot => GetPreshotClosestCell(_availablesCells),
            IAType.Follow => GetFollowClosestCell(_availablesCells),
            _ => GetManhattanClosestCell(_availablesCells),
        };
    }

    /// <summary>The candidate closest to the prisoner's cell by grid steps (abs dx + abs dz); the earliest wins a tie.</summary>
    public Cell? GetManhattanClosestCell(IReadOnlyList<Cell> cells) =>
        Closest(cells, Player.CurrentCell, static (a, b) => Math.Abs(a.x - b.x) + Math.Abs(a.z - b.z));

    /// <summary>The candidate closest (squared index distance) to the first junction ahead of the prisoner.</summary>
    public Cell? GetPreshotClosestCell(IReadOnlyList<Cell> cells) =>
        Closest(cells, WaypointAlong(Player.VisualRoot.Forward), SquaredIndexDistance);

    /// <summary>The candidate closest (squared index distance) to the first junction behind the prisoner.</summary>
    public Cell? GetFollowClosestCell(IReadOnlyList<Cell> cells) =>
        Closest(cells, WaypointAlong(-Player.VisualRoot.Forward), SquaredIndexDistance);

    /// <summary>Seconds to reach <paramref name="toPos"/> at one cell per second, at most 1.</summary>
    public float GetTweenDurationForSpeed(Vector3 toPos) => MathF.Min(Vector3.Distance(Body.Position, toPos) / WalkSpeed, 1f);

    public bool IsNearToPlayer() => Vector3.DistanceSquared(Body.Position, Player.Transform.Position) < NearDistance * NearDistance;

    /// <summary>Re-anchors the group on the cell under the leader after a repulse and walks on from there.</summary>
    public void BindCellsOnRecoverAndMove()
    {
        var position = Body.Position;
        var cell = _level?.GetCellAtPosition(position.X, position.Z) ?? _curCell;
        if (cell is null)
        {
            return;
        }

        _curCell = cell;
        _prevCell = cell.Neighbours.RandomItem(World.Random);
        SetMood();
        MoveTowardNext(cell.Transform.Position, position, WalkOn);
    }

    /// <summary>The catch test: close enough and at a catching angle, and the prisoner not immune.</summary>
    public void TryToCatchPlayer()
    {
        var player = Player;
        if (Vector3.DistanceSquared(Body.Position, player.Transform.Position) >= MinDistanceToCatch * MinDistanceToCatch)
        {
            return;
        }

        var angle = MathX.Angle(Heading.Forward, player.VisualRoot.Forward);
        if ((angle > AngleForCatch || angle < BehindAngle || player.IsStopped) && !player.IsImmune)
        {
            GameController.Instance.OnPlayerCaught(this);
        }
    }

    /// <summary>The capture (the last life is gone): the group stops, gathers around the prisoner and, first there, knocks him down.</summary>
    public void Catch()
    {
        var player = Player;
        var alreadyCaught = player.IsCaught;
        _hasCaughtPlayer = true;
        KillMotion();
        CanCatchPlayer = false;

        var center = player.Transform.Position;
        var away = Body.Position - center;
        away = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : -Heading.Forward;
        var distance = MinDistanceToCatch + (alreadyCaught ? SecondCaptorExtraDistance : FirstCaptorExtraDistance);
        Body.MoveTo(center + away * distance, CatchMoveDuration).SetLink(GameObject);

        foreach (var body in Enemies)
        {
            body.CatchPlayer(alreadyCaught);
        }

        if (!alreadyCaught)
        {
            player.GetCaugth(Heading.Position);
        }
    }

    /// <summary>Halts the walk where it is and stops catching.</summary>
    public void Stop()
    {
        KillMotion();
        CanCatchPlayer = false;
    }

    /// <summary>Knocks the group down for <paramref name="duration"/> seconds of real time; it walks again 0.8 s after that.</summary>
    public void GetStun(float duration)
    {
        KillMotion();
        CanCatchPlayer = false;
        _stunTween?.Kill();
        BlinkMapRenderer();

        var random = World.Random;
        var standUpAt = MathF.Max(0f, duration - StandUpBeforeEnd);
        var stun = World.Tweens.Sequence();
        foreach (var body in Enemies)
        {
            body.Anim?.SetLayerWeight(1, 0f);
            var startTime = random.Range(0f, MaxFallDelay);
            stun.InsertCallback(random.Range(0f, MaxFallDelay), () => body.Anim?.Play("Stunned", 0, startTime));
        }

        stun.InsertCallback(standUpAt, StandUpAll);
        stun.InsertCallback(standUpAt + RecoverAfterStandUp, RecoverFromStun);
        stun.SetUpdate(true).SetLink(GameObject);
        _stunTween = stun;
    }

    /// <summary>Makes the minimap marker blink (fade out and back, endlessly) until the stun ends.</summary>
    public void BlinkMapRenderer()
    {
        if (MapRenderer is not { } marker)
        {
            return;
        }

        World.Tweens.Kill(marker);
        World.Tweens.To(() => marker.Material.Color, c => marker.Material.Color = c, MapSpriteColor.WithAlpha(0f), BlinkHalfPeriod)
            .SetLoops(-1, LoopType.Yoyo)
            .SetTarget(marker)
            .SetLink(GameObject);
    }

    /// <summary>While captor: every body turns toward the prisoner's torso, at most 10 radians per second.</summary>
    public void LookPlayer()
    {
        var player = Player;
        var aim = (player.Torso ?? player.Transform).Position;
        aim.Y = Heading.Position.Y;
        var maxDegrees = Time.DeltaTime * LookSpeedRadians * MathX.Rad2Deg;
        foreach (var body in Enemies)
        {
            body.TurnToward(aim, maxDegrees);
        }
    }

    /// <summary>Sends the group to the exit at the end of the level (the bodies' run there is the level's part).</summary>
    public void TPWhenGoHelicopter(EndingCell outCell)
    {
        KillMotion();
        _stunTween?.Kill();
        CanCatchPlayer = false;
        for (var i = 0; i < Enemies.Length; i++)
        {
            Enemies[i].Init(this, i < Spot.Length ? Spot[i] : Transform, _level!);
        }

        _prevCell = outCell;
        _curCell = outCell;
        if (outCell.Neighbours.Length > 0)
        {
            Body.Position = outCell.Neighbours[0].Transform.Position;
        }
    }

    protected override void Update()
    {
        if (GameController.InstanceOrNull is null)
        {
            return;
        }

        if (_hasCaughtPlayer)
        {
            LookPlayer();
        }
        else if (CanCatchPlayer)
        {
            TryToCatchPlayer();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var body in Enemies)
        {
            if (body is not null && !body.IsDestroyed)
            {
                body.GameObject.Destroy();
            }
        }
    }

    private static int SquaredIndexDistance(Cell.Coords a, Cell.Coords b)
    {
        var dx = a.x - b.x;
        var dz = a.z - b.z;
        return dx * dx + dz * dz;
    }

    private static Cell? Closest(IReadOnlyList<Cell> cells, Cell? target, Func<Cell.Coords, Cell.Coords, int> distance)
    {
        if (cells.Count == 0)
        {
            return null;
        }

        if (target is null)
        {
            return cells[0];
        }

        var best = cells[0];
        var bestDistance = distance(best.Index, target.Index);
        for (var i = 1; i < cells.Count; i++)
        {
            var d = distance(cells[i].Index, target.Index);
            if (d < bestDistance)
            {
                best = cells[i];
                bestDistance = d;
            }
        }

        return best;
    }

    // The first waypoint met walking from the prisoner's cell along `direction` (his cell excluded), else his cell.
    private static Cell? WaypointAlong(Vector3 direction)
    {
        var start = Player.CurrentCell;
        if (start is null)
        {
            return null;
        }

        var cell = start.GetNextWaypoint(direction);
        // A straight line of a grid cannot loop; the bound only protects against a broken neighbour list.
        for (var steps = 0; cell is not null && steps < 10_000; steps++)
        {
            if (cell is Waypoint)
            {
                return cell;
            }

            cell = cell.GetNextWaypoint(direction);
        }

        return start;
    }

    private void SetMood()
    {
        var angry = CanCatchPlayer && IsNearToPlayer();
        foreach (var body in Enemies)
        {
            if (body.GameObject.ActiveInHierarchy)
            {
                body.SetMood(angry);
            }
        }
    }

    private void KillMotion()
    {
        World.Tweens.Kill(Body);
        if (VisualRoot is not null)
        {
            World.Tweens.Kill(VisualRoot);
        }
    }

    private void StandUpAll()
    {
        foreach (var body in Enemies)
        {
            body.Anim?.CrossFade("StandingUp", StandUpFade);
        }
    }

    private void RecoverFromStun()
    {
        if (MapRenderer is { } marker)
        {
            World.Tweens.Kill(marker);
            World.Tweens.To(() => marker.Material.Color, c => marker.Material.Color = c, MapSpriteColor, BlinkRestoreDuration)
                .SetTarget(marker)
                .SetLink(GameObject);
        }

        CanCatchPlayer = true;
        MoveTowardNext();
    }
}
