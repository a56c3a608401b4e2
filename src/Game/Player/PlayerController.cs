using Cellblock.Engine.Animation;
using Cellblock.Engine.Input;
using Cellblock.Engine.Physics;
using Cellblock.Engine.Tweens;
using Cellblock.Game.Core;
using Cellblock.Game.Hud;
using Cellblock.Game.View;

namespace Cellblock.Game.Player;

/// <summary>
/// The prisoner. He runs by himself from cell to cell; a swipe (mouse drag) or an arrow/WASD key books the turn at
/// the next junction or reverses him, and at a dead end he stops with a hint of the open sides. Straight runs build
/// speed in steps; turns, reversals and stops take it away. Movement is chained through tween completions.
/// Main thread only.
/// </summary>
public sealed partial class PlayerController : Component
{
    private const float BodyTurnDuration = 0.2f;
    private const float HintDelay = 0.3f;
    private const float AimOffset = 0.75f;

    public Transform? MinimapCam;
    public Transform VisualRoot = null!;
    public Transform? CollectibleArrow;
    public GameObject? FullBody;
    public GameObject? Arms;
    public Animator? Anim;
    public float DurationBetweenCell = 1f;
    public float MinSwipeDistance = 100f;
    public float SpeedIncreasePercentageByStep = 0.05f;
    public float MaxSpeedIncreaseSteps = 3f;
    public float SpeedResetDuration = 0.5f;
    public float CutCornersPercent;
    public Transform? Torso;
    public float BaseSpeed;
    public float RotationDuration = 0.3f;
    public float MinSwipeDuration = 0.2f;
    public float RepulsingForce = 10f;
    public float MaxAnimSpeed;
    public float MinAnimSpeed;

    private Level _level = null!;
    private Cell _curCell = null!;
    private Cell? _prevCell;
    private bool _isStopped;
    private bool _isCaugth;
    private bool _isInJumpingSequence;
    private bool _isInHelicopter;
    private bool _isImmune;
    private bool _canBeHitted = true;
    private Vector2 _inputDownPos;
    private Vector2 _inputUpPos;
    private TweenHandle _hintTween;
    private NextDirection _nextDirection = NextDirection.Forward;
    private short _consecutivesCells;
    private float _forwardConsecutive;
    private TweenHandle _turnTween;
    private bool _shouldNotFollowRotation;
    private TweenHandle _moveTowardTween;
    private bool _inSwipe;
    private bool _canSwipeDown = true;
    private Vector3 _playerDirection;
    private (bool shouldTurn, Cell? nextTurnCell) _turnTupple;
    private Rigidbody? _body;

    // The step under way. There is one move at a time (each starts once the one before has ended: killed, or from its
    // completion), so its callbacks read the step from here and are made once rather than as closures at every cell.
    private bool _stepAtTurnCell;
    private bool _stepTriggered;
    private Cell? _stepFrom;
    private Cell _stepTo = null!;
    private Action? _onStepStart;
    private Action? _onStepUpdate;
    private Action? _onStepComplete;
    private Action? _onPreTurnDone;
    private bool _hintLeftOpen;
    private bool _hintRightOpen;
    private Action? _showHint;

    public Cell CurrentCell => _curCell;

    public Cell? PreviousCell => _prevCell;

    public bool IsImmune => _isImmune;

    public bool IsCaught => _isCaugth;

    public bool IsStopped => _isStopped;

    public bool IsInHelicopter => _isInHelicopter;

    /// <summary>Whether a guard's strike can hurt him now.</summary>
    public bool CanBeHitted => _canBeHitted;

    /// <summary>The booked turn.</summary>
    public NextDirection BookedDirection => _nextDirection;

    /// <summary>Speed steps gained.</summary>
    public int ConsecutiveCells => _consecutivesCells;

    /// <summary>The booked turn: whether it is armed and the first cell after it.</summary>
    public (bool shouldTurn, Cell? nextTurnCell) TurnTupple => _turnTupple;

    /// <summary>True while the camera pre-turns into a booked turn and must not copy the body's heading.</summary>
    public bool IsCameraPreTurning => _shouldNotFollowRotation;

    /// <summary>True while the body or the camera turn plays (swipes are ignored then).</summary>
    public bool IsTurning => _turnTween.IsActive() && _turnTween.IsPlaying();

    private static CameraRig Rig => CameraRig.Instance;

    private static UIController Ui => UIController.Instance;

    public static bool AreVectorApproximatelyColinears(Vector3 a, Vector3 b) => MathX.Approximately(Vector3.Dot(a, b), 1f);

    public static NextDirection GetBestDirection(Vector3 v)
    {
        if (MathX.Approximately(Vector3.Dot(v, Vector3.UnitX), 1f))
        {
            return NextDirection.Right;
        }

        return MathX.Approximately(Vector3.Dot(v, -Vector3.UnitX), 1f) ? NextDirection.Left : NextDirection.Forward;
    }

    /// <summary>Places him on <paramref name="startingCell"/> facing its hallway, at level start or retry.</summary>
    public void Init(Level level, Cell startingCell)
    {
        _level = level;
        Arms?.SetActive(true);
        FullBody?.SetActive(false);
        _isCaugth = false;
        _isInHelicopter = false;
        _isImmune = false;
        _protectionTimer?.Kill();
        _isStopped = false;
        _shouldNotFollowRotation = false;
        _canBeHitted = true;
        PlayerBuff.Clear();
        World.Tweens.Kill(Transform);
        World.Tweens.Kill(VisualRoot);

        _curCell = startingCell;
        _prevCell = null;
        var facing = level.GetValidSpawnCellNeighbour(startingCell);
        if (facing is null)
        {
            _curCell = level.GetPlayerSpawnCell();
            facing = level.GetValidSpawnCellNeighbour(_curCell);
        }

        var look = (facing?.Transform.Position ?? _curCell.Transform.Position + Vector3.UnitZ) - _curCell.Transform.Position;
        VisualRoot.Rotation = MathX.LookRotation(look, Vector3.UnitY);
        if (_body is not null)
        {
            World.Tweens.Kill(_body);
        }

        _moveTowardTween.Kill();
        VisualRoot.LocalPosition = Vector3.Zero;
        if (Anim is not null)
        {
            Anim.Transform.LocalPosition = Vector3.Zero;
        }

        Transform.SetParent(null);
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        Transform.Position = _curCell.Transform.Position;

        Anim?.Play("Idle");
        Rig.SetSpeed(0f, 0f);
        Rig.SetCameraPreset(GameController.Instance.GamePreset, 0f, Ease.OutQuad, true);
        Rig.SetYRotation(VisualRoot.EulerAngles.Y, 0f, Ease.Linear, true);
        StoreCharacterMaterials();
    }

    /// <summary>Sets him running toward his spawn hallway.</summary>
    public void Begin()
    {
        _isInJumpingSequence = false;
        Anim?.Play("Running");
        SyncCamGiggle();
        OnSpeedReset();
        Rig.Anim?.Play("Start");
        _nextDirection = NextDirection.Left;
        ChangeDirection(NextDirection.Forward);
        // A spawn cell picked after "Overflowed" may have no hallway; any open neighbour keeps him moving.
        var first = _level.GetValidSpawnCellNeighbour(_curCell)
            ?? _curCell.Neighbours.Where(n => !_curCell.IsClosedToward(n)).ToList().RandomItem(World.Random);
        if (first is not null)
        {
            MoveTowardCell(first);
        }
    }

    public void ChangeDirection(NextDirection next)
    {
        if (next == _nextDirection)
        {
            return;
        }

        // The locked exit corridor is no branch to book: he would run into it and stand at the shut door.
        var junction = next is NextDirection.Left or NextDirection.Right ? _curCell.GetNextWaypoint(VisualRoot.Forward, next, openOnly: true) : null;
        if (junction is null)
        {
            _nextDirection = NextDirection.Forward;
            Rig.AimTarget = null;
            ResetTurnTupple();
        }
        else
        {
            _nextDirection = next;
            GameController.InstanceOrNull?.OnTurnBooked();
            if (_isStopped)
            {
                Rig.AimTarget = null;
            }
            else
            {
                var side = next == NextDirection.Right ? VisualRoot.Right : -VisualRoot.Right;
                var turnCell = junction.GetOpenNeighbour(side);
                var wasArmed = _turnTupple.shouldTurn;
                _turnTupple = (true, turnCell);
                if (wasArmed)
                {
                    PreshotRotateCamera();
                }

                var at = junction.Transform.Position;
                Rig.AimTarget = new Vector3(at.X + AimOffset * side.X, Rig.Camera.Position.Y, at.Z + AimOffset * side.Z);
            }
        }

        if (_isStopped)
        {
            Turn(_nextDirection);
        }
        else if (!_isCaugth)
        {
            Ui.ShowDir(_nextDirection);
        }
    }

    public void Turn(NextDirection direction)
    {
        DecreaseConsecutiveCells();
        var target = GetCellInDirection(direction);
        if (target is null)
        {
            StopAtWaypoint(_curCell);
            return;
        }

        MoveTowardCell(target);
        ResetTurnTupple();
        _hintTween.Kill();
        Ui.HideHint();
        Anim?.CrossFade("Running", 0.2f);
        Rig.Anim?.Play("Start");
        SyncCamGiggle();
        _isStopped = false;
        _inSwipe = false;
        ChangeDirection(NextDirection.Forward);
    }

    public void GoBack()
    {
        World.Tweens.Kill(Transform);
        if (_prevCell is not null)
        {
            MoveTowardCell(_prevCell);
        }

        Rig.ResetAimTarget(30f);
        ResetTurnTupple();
        if (_isStopped)
        {
            Anim?.Play("Running");
            SyncCamGiggle();
            _hintTween.Kill();
            Ui.HideHint();
            Rig.Anim?.Play("Start");
            _isStopped = false;
        }

        DecreaseConsecutiveCells();
        ChangeDirection(NextDirection.Forward);
    }

    public void StopAtWaypoint(Cell cell)
    {
        _isStopped = true;
        Rig.SetSpeed(0f, 0.1f);
        Rig.Anim?.Play("Wall");
        Anim?.CrossFade("Stop", 0.1f);
        Ui.HideHint();
        ScheduleHint(cell);
        if (_consecutivesCells > 0)
        {
            OnSpeedReset();
        }

        Rig.AimTarget = null;
    }

    public void MoveTowardCell(Cell cell)
    {
        var old = _curCell;
        _prevCell = old;
        _curCell = cell;
        if (old == cell || old is null || !cell.IsNeighbour(old))
        {
            _prevCell = cell.Neighbours.RandomItem(World.Random);
        }

        var from = _prevCell?.Transform.Position ?? Transform.Position;
        var delta = _curCell.Transform.Position - from;
        _playerDirection = delta.LengthSquared() > 0f ? Vector3.Normalize(delta) : VisualRoot.Forward;
        _stepAtTurnCell = _turnTupple.nextTurnCell is { } booked && booked.IsNeighbour(_curCell);
        _stepTriggered = false;
        _stepFrom = _prevCell;
        _stepTo = _curCell;
        _moveTowardTween = MoveToward(cell.Transform.Position)
            .OnStart(_onStepStart ??= OnStepStart)
            .OnUpdate(_onStepUpdate ??= OnStepUpdate)
            .OnComplete(_onStepComplete ??= OnStepComplete);
    }

    /// <summary>A linear move of his whole transform to <paramref name="to"/> at the running speed.</summary>
    public TweenHandle MoveToward(Vector3 to) =>
        Transform.PooledMoveTo(to, GetTweenDurationForSpeed(to)).SetEase(Ease.Linear);

    public float GetTweenDurationForSpeed(Vector3 to)
    {
        var d = Vector3.Distance(Transform.Position, to);
        var full = DurationBetweenCell;
        return MathF.Min(d / Level.CELL_SIZE * full - SpeedIncreasePercentageByStep * full * _consecutivesCells, full);
    }

    public void OnCellReached(Cell cell)
    {
        _level.OnPlayerReachedCell(cell);
        if (cell.IsLock)
        {
            // The lock stops him whatever was booked; a booking kept through the stop would swallow the same swipe
            // made at the stop, so he could not take the side the hint shows open.
            _nextDirection = NextDirection.Forward;
            ResetTurnTupple();
            Ui.ShowDir(NextDirection.Forward);
            StopAtWaypoint(cell);
        }
        else if (cell is Waypoint)
        {
            OnWaypointReached();
        }
        else
        {
            if (_consecutivesCells < MaxSpeedIncreaseSteps)
            {
                IncreaseConsecutiveCells();
            }

            foreach (var next in cell.Neighbours)
            {
                if (next != _prevCell)
                {
                    MoveTowardCell(next);
                    return;
                }
            }
        }
    }

    public void OnWaypointReached()
    {
        if (_nextDirection != NextDirection.Forward && GetCellInDirection(_nextDirection) is not null)
        {
            Turn(_nextDirection);
        }
        else if (GetCellInDirection(NextDirection.Forward) is { } ahead)
        {
            MoveTowardCell(ahead);
        }
        else
        {
            StopAtWaypoint(_curCell);
        }
    }

    public Vector3 GetDirection(NextDirection direction) => direction switch
    {
        NextDirection.Forward => _playerDirection,
        NextDirection.Left => Vector3.Transform(_playerDirection, MathX.Euler(0f, -90f, 0f)),
        NextDirection.Right => Vector3.Transform(_playerDirection, MathX.Euler(0f, 90f, 0f)),
        _ => -_playerDirection,
    };

    /// <summary>The adjacent cell that way, unless the locked exit corridor lies there.</summary>
    public Cell? GetCellInDirection(NextDirection direction) => _curCell.GetOpenNeighbour(GetDirection(direction));

    /// <summary>The exit just opened: standing on the lock cell he is shown the corridor's side as open.</summary>
    public void OnExitOpened()
    {
        if (_isStopped && _curCell is not null)
        {
            ScheduleHint(_curCell);
        }
    }

    /// <summary>Turns the camera's yaw pivot into the booked turn ahead of the body, which turns at the junction.</summary>
    public void PreshotRotateCamera()
    {
        Rig.ResetAimTarget(40f);
        _shouldNotFollowRotation = true;
        _turnTween.Kill();
        if (_turnTupple.nextTurnCell is not { } turnCell)
        {
            _shouldNotFollowRotation = false;
            return;
        }

        var look = turnCell.Transform.Position - _curCell.Transform.Position;
        var elapsed = _moveTowardTween.Elapsed();
        var duration = GetTweenDurationForSpeed(turnCell.Transform.Position) - elapsed + 0.2f;
        _turnTween = Rig.YRotation.PooledRotateTo(MathX.LookRotation(look, Vector3.UnitY), duration)
            .OnComplete(_onPreTurnDone ??= EndPreTurn);
    }

    public void ResetTurnTupple() => _turnTupple = (false, null);

    public void IncreaseConsecutiveCells()
    {
        if (_consecutivesCells < MaxSpeedIncreaseSteps)
        {
            _consecutivesCells++;
        }
    }

    public void DecreaseConsecutiveCells()
    {
        if (_consecutivesCells <= 0)
        {
            return;
        }

        _consecutivesCells = (short)Math.Max(_consecutivesCells - 2, 0);
        _forwardConsecutive = MathF.Max(0f, _forwardConsecutive - 0.3f * MaxSpeedIncreaseSteps);
        CheckSpeedChange();
    }

    public void CheckSpeedChange()
    {
        if (_consecutivesCells <= 0)
        {
            return;
        }

        _forwardConsecutive = MathX.Clamp(_forwardConsecutive + Time.DeltaTime * 2.5f, 0f, MaxSpeedIncreaseSteps);
        var ratio = MathX.Clamp(_forwardConsecutive / MaxSpeedIncreaseSteps, 0f, 1f);
        Anim?.SetFloat("Speed", ratio);
        Rig.SetSpeed(ratio, 0.25f);
    }

    public void OnSpeedReset()
    {
        _consecutivesCells = 0;
        _forwardConsecutive = 0f;
        Rig.SetSpeed(0f, SpeedResetDuration);
    }

    public void ResetConsecutiveCells()
    {
        if (_consecutivesCells > 0)
        {
            OnSpeedReset();
        }
    }

    public void OnSpeedDecrease() => CheckSpeedChange();

    public void SyncCameraRotation() => Rig.SetYRotation(VisualRoot.EulerAngles.Y, 0f, Ease.Linear, true);

    /// <summary>Starts the rig's head bob in step with the body's run cycle.</summary>
    public void SyncCamGiggle()
    {
        var time = Anim?.GetCurrentStateInfo(0).NormalizedTime ?? 0f;
        Rig.Anim?.Play("Giggle", 1, time);
    }

    public void DetectInputs()
    {
        var input = World.Input;
        if (input.GetPointerDown())
        {
            _inputDownPos = input.PointerPosition;
            _inSwipe = true;
            _canSwipeDown = true;
            return;
        }

        if (!IsTurning)
        {
            if (_inSwipe)
            {
                _inputUpPos = input.PointerPosition;
                var v = _inputUpPos - _inputDownPos;
                var dpi = input.Dpi > 0f ? input.Dpi : 96f;
                if (v.Length() / dpi > MinSwipeDistance)
                {
                    Decide(Vector2.Normalize(v));
                }
            }

            DetectKeys(input);
        }

        if (!input.GetPointer())
        {
            _inSwipe = false;
        }
    }

    public void MiniMapLookTarget(Vector3 target)
    {
        if (CollectibleArrow is null)
        {
            return;
        }

        var to = target - CollectibleArrow.Position;
        if (to.LengthSquared() < 1e-8f)
        {
            return;
        }

        var look = MathX.LookRotation(to, Vector3.UnitY);
        CollectibleArrow.Rotation = MathX.RotateTowards(CollectibleArrow.Rotation, look, Time.DeltaTime * 10f * MathX.Rad2Deg);
    }

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (MinimapCam is not null)
        {
            MinimapCam.LocalRotation = MathX.Euler(90f, 0f, -VisualRoot.LocalEulerAngles.Y);
        }

        if (!CanAct())
        {
            return;
        }

        if (!_shouldNotFollowRotation)
        {
            SyncCameraRotation();
        }

        if (!_isStopped)
        {
            CheckSpeedChange();
        }

        DetectInputs();
    }

    protected override void LateUpdate()
    {
        if (GameController.InstanceOrNull is { IsLevelPlaying: true } && !_isCaugth && !_isInHelicopter && CameraRig.InstanceOrNull is { } rig)
        {
            rig.Transform.Position = Transform.Position;
        }
    }

    protected override void FixedUpdate()
    {
        if (GameController.InstanceOrNull is { IsLevelPlaying: true } controller)
        {
            MiniMapLookTarget(controller.GetPlayerPOI());
        }
    }

    // Keys make the swipe's decisions through the same rule: left/right book a turn, up books forward, down reverses
    // (one reversal per press, since a press is one down edge).
    private void DetectKeys(PointerInput input)
    {
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S))
        {
            _canSwipeDown = true;
            Decide(new Vector2(0f, -1f));
        }
        else if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W))
        {
            Decide(new Vector2(0f, 1f));
        }
        else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D))
        {
            Decide(new Vector2(1f, 0f));
        }
        else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A))
        {
            Decide(new Vector2(-1f, 0f));
        }
    }

    private void Decide(Vector2 u)
    {
        if (u.Y < -0.5f && MathF.Abs(u.X) < 0.3f && _canSwipeDown)
        {
            GoBack();
            _inSwipe = false;
            _canSwipeDown = false;
        }
        else if (u.Y > 0.5f)
        {
            _canSwipeDown = true;
            ChangeDirection(NextDirection.Forward);
        }
        else if (u.X > 0.5f)
        {
            _canSwipeDown = false;
            ChangeDirection(NextDirection.Right);
        }
        else if (u.X < -0.5f)
        {
            _canSwipeDown = false;
            ChangeDirection(NextDirection.Left);
        }
    }

    // The hint arrows for the open sides of cell, relative to his heading, 0.3 s from now; none while caught.
    private void ScheduleHint(Cell cell)
    {
        if (_isCaugth)
        {
            return;
        }

        // One hint waits at a time (the one before is killed here), so its sides can wait in fields for a call made once.
        var right = VisualRoot.Right;
        _hintRightOpen = cell.GetOpenNeighbour(right) is not null;
        _hintLeftOpen = cell.GetOpenNeighbour(-right) is not null;
        _hintTween.Kill();
        _hintTween = World.Tweens.PooledDelayedCall(HintDelay, _showHint ??= ShowStopHint, ignoreTimeScale: true);
    }

    private void OnStepStart()
    {
        if (_stepAtTurnCell && _turnTupple.shouldTurn)
        {
            return;
        }

        TurnBodyAlong(_stepFrom, _stepTo);
        _stepTriggered = true;
    }

    private void OnStepUpdate()
    {
        if (!_stepTriggered && _stepAtTurnCell && _turnTupple.shouldTurn && _moveTowardTween.ElapsedPercentage() > CutCornersPercent / 100f)
        {
            PreshotRotateCamera();
            _stepTriggered = true;
        }
    }

    private void OnStepComplete() => OnCellReached(_stepTo);

    private void EndPreTurn() => _shouldNotFollowRotation = false;

    private void ShowStopHint() => Ui.ShowHint(_hintLeftOpen, _hintRightOpen);

    private bool CanAct() =>
        GameController.InstanceOrNull is { IsLevelPlaying: true } && !_isCaugth && !_isInHelicopter && !_isInJumpingSequence && _curCell is not null;

    private void TurnBodyAlong(Cell? from, Cell to)
    {
        if (from is null || from.Transform.Position == to.Transform.Position)
        {
            return;
        }

        var heading = MathX.LookRotation(to.Transform.Position - from.Transform.Position, Vector3.UnitY);
        // Only a real change of heading turns the body; a 0.2 s no-op turn would swallow swipes at every cell.
        if (MathF.Abs(MathX.DeltaAngle(MathX.ToEuler(heading).Y, VisualRoot.EulerAngles.Y)) < 0.5f)
        {
            return;
        }

        Rig.ResetAimTarget(999f);
        _turnTween = VisualRoot.PooledRotateTo(heading, BodyTurnDuration);
    }
}
