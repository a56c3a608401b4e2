using Cellblock.Engine.Logging;
using Cellblock.Engine.Tweens;
using Cellblock.Game.Collectibles;
using Cellblock.Game.Ending;
using Cellblock.Game.Enemies;
using Cellblock.Game.Hud;
using Cellblock.Game.Themes;
using Cellblock.Game.View;

namespace Cellblock.Game.Core;

/// <summary>
/// One maze: its cells, pick-ups and guard groups, all children of its object tree. <see cref="Init"/> builds a
/// fresh copy (indices, spawn, pick-ups, guards, camera, exit, head-up display); at run time it answers grid
/// queries and relays level-wide events. Main thread only.
/// </summary>
public sealed class Level : Component
{
    /// <summary>Edge length of a cell in world units.</summary>
    public const float CELL_SIZE = 5.0f;

    /// <summary>Squared distance from the exit's junction below which the prisoner is not spawned (about five cells).</summary>
    public const float MinSpawnDistanceSquared = 630f;

    private const int PickBudget = 501;
    private const float BuffSpacing = 35f;

    /// <summary>The four axis directions in the order the spawn rules try them: +z, −z, +x, −x.</summary>
    internal static readonly Vector3[] SpawnDirections = [Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX];

    public Vector2Int RangeStunBuffs;
    public Vector2Int RangeShieldBuffs;
    public int EnemyNumberAtHelicopterInEnd = 2;
    public Waypoint[] Waypoints = [];
    public Cell[] Cells = [];
    public Theme? DefaultTheme;
    public EndingCell OutCell = null!;
    public List<EnemyController> Enemies = [];
    public Template? EnemyPrefab;
    public int EnemyAmount = 2;

    private Dictionary<int, Cell> _cellsByHash = [];
    private readonly List<Collectible> _collectibles = [];
    // The coins' transforms in the same order: the nearest-coin search runs twice a frame over every coin, and
    // going straight to the transform skips two objects per coin.
    private readonly List<Transform> _collectibleTransforms = [];
    private int _maxCollectibles;
    private bool _canJoinHelicopter;
    private Tween? _seeEnemyTween;

    /// <summary>Coins collected so far.</summary>
    public int CollectiblesAmount => _maxCollectibles - _collectibles.Count;

    public int MaxCollectibleAmount => _maxCollectibles;

    public bool CanFinishLevel => _canJoinHelicopter;

    /// <summary>The coins not yet collected.</summary>
    public IReadOnlyList<Collectible> RemainingCollectibles => _collectibles;

    /// <summary><paramref name="pos"/> / <see cref="CELL_SIZE"/> rounded to the nearest integer, halves to even.</summary>
    public static int GetIndexComponent(float pos) => (int)MathF.Round(pos / CELL_SIZE, MidpointRounding.ToEven);

    /// <summary>Builds the level: indices, spawn, pick-ups, prisoner, guards, camera, exit and head-up display.</summary>
    public void Init()
    {
        ComputeCellsIndices();
        ComputeCellsHash();
        _canJoinHelicopter = false;
        _collectibles.Clear();
        _collectibleTransforms.Clear();
        var startingCell = GetPlayerSpawnCell();
        PlacePickups(startingCell);

        var controller = GameController.Instance;
        controller.Player.Init(this, startingCell);
        InitEnemies();
        CameraRig.Instance.Init(controller.Player.Transform);
        OutCell.Init();
        UIController.Instance.Init();
    }

    public void InitEnemies()
    {
        foreach (var enemy in Enemies)
        {
            if (!enemy.IsDestroyed)
            {
                enemy.GameObject.Destroy();
            }
        }

        Enemies.Clear();
        if (EnemyPrefab is null)
        {
            return;
        }

        for (var i = 0; i < EnemyAmount; i++)
        {
            var go = Instantiate(EnemyPrefab, Transform);
            var enemy = go.GetComponent<EnemyController>()
                ?? throw new InvalidOperationException($"Guard template {EnemyPrefab.Name} has no {nameof(EnemyController)}.");
            var cell = ChooseStartingCell();
            enemy.DecisionType = (EnemyController.IAType)(i % 3);
            enemy.Transform.Position = cell.Transform.Position;
            if (enemy.VisualRoot is not null)
            {
                enemy.VisualRoot.Rotation = Quaternion.Identity;
            }

            enemy.Init(this, cell);
            Enemies.Add(enemy);
        }
    }

    /// <summary>Starts the prisoner, then every guard group in list order, then the head-up display's radar.</summary>
    public void Begin()
    {
        GameController.Instance.Player.Begin();
        foreach (var enemy in Enemies)
        {
            enemy.Begin();
        }

        UIController.Instance.OnLevelBegin(this);
    }

    /// <summary>A random hallway cell at least five cells from the exit's junction; "Overflowed" when the budget runs out.</summary>
    public Cell GetPlayerSpawnCell()
    {
        var reference = SpawnReference();
        var counter = PickBudget;
        Cell pick;
        do
        {
            pick = Cells.RandomItem(World.Random)!;
            if (pick.IsValidPlayerSpawnCell() && Vector3.DistanceSquared(pick.Transform.Position, reference) >= MinSpawnDistanceSquared)
            {
                break;
            }

            counter--;
        }
        while (counter >= 0);

        if (counter <= 1)
        {
            Log.Warning("Overflowed");
        }

        return pick;
    }

    /// <summary>A random cell outside the exit corridor and away from the prisoner; "Overflowed" when the budget runs out.</summary>
    public Cell ChooseStartingCell()
    {
        var controller = GameController.Instance;
        var player = controller.Player.Transform.Position;
        var minSquared = controller.PlayerSpawnNoEnemyRadius * controller.PlayerSpawnNoEnemyRadius;
        var counter = PickBudget;
        Cell pick;
        do
        {
            pick = Cells.RandomItem(World.Random)!;
            if (Vector3.DistanceSquared(pick.Transform.Position, player) >= minSquared && !pick.InHelicopterCorridor)
            {
                break;
            }

            counter--;
        }
        while (counter >= 0);

        if (counter <= 1)
        {
            Log.Warning("Overflowed");
        }

        return pick;
    }

    /// <summary>
    /// The adjacent cell in the first of +z, −z, +x, −x that opens a hallway from <paramref name="cell"/>. A hallway
    /// into the locked exit corridor does not count: a prisoner placed on the lock cell must not be started into it.
    /// </summary>
    public Cell? GetValidSpawnCellNeighbour(Cell cell)
    {
        foreach (var direction in SpawnDirections)
        {
            if (cell.IsHallWay(direction) && cell.GetOpenNeighbour(direction) is { } next)
            {
                return next;
            }
        }

        return null;
    }

    public void ComputeCellsIndices()
    {
        foreach (var cell in Cells)
        {
            var p = cell.Transform.Position;
            cell.Index = new Cell.Coords(GetIndexComponent(p.X), GetIndexComponent(p.Z));
            cell.GameObject.Name = $"Cell_{cell.Index.x}_{cell.Index.z}";
        }
    }

    public void ComputeCellsHash()
    {
        _cellsByHash = new Dictionary<int, Cell>(Cells.Length);
        foreach (var cell in Cells)
        {
            // Two cells on one index are an authoring error; the loader's validator keeps them out.
            _cellsByHash.Add(cell.Index.GetHashCode(), cell);
        }
    }

    public Cell? GetCellAtPosition(Vector3 position) => GetCellAtPosition(position.X, position.Z);

    public Cell? GetCellAtPosition(float x, float z) => GetCellAtIndex(GetIndexComponent(x), GetIndexComponent(z));

    public Cell? GetCellAtIndex(Cell.Coords index) => _cellsByHash.GetValueOrDefault(index.GetHashCode());

    public Cell? GetCellAtIndex(int x, int z) => GetCellAtIndex(new Cell.Coords(x, z));

    /// <summary>The nearest remaining coin's position (earliest wins a tie); the zero vector when none is left.</summary>
    public Vector3 GetClosestCollectiblePosFrom(Vector3 origin)
    {
        if (_collectibles.Count == 0)
        {
            return Vector3.Zero;
        }

        var transforms = _collectibleTransforms;
        var best = transforms[0].Position;
        var bestDistance = Vector3.DistanceSquared(best, origin);
        for (var i = 1; i < transforms.Count; i++)
        {
            var p = transforms[i].Position;
            var d = Vector3.DistanceSquared(p, origin);
            if (d < bestDistance)
            {
                best = p;
                bestDistance = d;
            }
        }

        return best;
    }

    public void StunAllEnemies(float duration)
    {
        foreach (var enemy in Enemies)
        {
            enemy.GetStun(duration);
        }
    }

    public void SeeEnemiesForXSeconds(float seconds)
    {
        SetEnemiesVisibleOnMinimap(true);
        _seeEnemyTween?.Kill();
        _seeEnemyTween = World.Tweens.DelayedCall(seconds, () => SetEnemiesVisibleOnMinimap(false), ignoreTimeScale: true);
    }

    public void SetEnemiesVisibleOnMinimap(bool enabled)
    {
        foreach (var enemy in Enemies)
        {
            enemy.MinimapSpot?.SetActive(enabled);
        }
    }

    /// <summary>Called by the prisoner on every cell he reaches: counts it and, once the exit is open, starts the escape there.</summary>
    public void OnPlayerReachedCell(Cell cell)
    {
        GameController.Instance.OnCellReached();
        if (_canJoinHelicopter && cell == OutCell)
        {
            GameController.Instance.Player.GoToHelicopter();
            UIController.Instance.ToggleVisions(false);
            UIController.Instance.ClearDetectors();
        }
    }

    /// <summary>A pick-up was taken: it leaves the coin list, its object goes, the display counts, the goal is checked.</summary>
    public void AddCollectible(Collectible collectible)
    {
        var index = _collectibles.IndexOf(collectible);
        if (index >= 0)
        {
            _collectibles.RemoveAt(index);
            _collectibleTransforms.RemoveAt(index);
        }

        collectible.GameObject.Destroy();
        UIController.Instance.OnCollectCollectible();
        CheckCompletion();
    }

    public void CheckCompletion()
    {
        var required = GameController.Instance.CollectibleAmountRequired;
        var met = required switch
        {
            < 0 => _collectibles.Count == 0,
            0 => false,
            _ => CollectiblesAmount >= required,
        };
        if (met)
        {
            OnCollectedAllCollectibles();
        }
    }

    public void OnCollectedAllCollectibles()
    {
        if (_canJoinHelicopter)
        {
            return;
        }

        _canJoinHelicopter = true;
        UIController.Instance.OnAllCollectibleCollected();
        OutCell.OpenDoor();
        GameController.Instance.Player.OnExitOpened();
    }

    /// <summary>Brings guard groups running to the helicopter at the end.</summary>
    public void TPEnemyWhenGoHelicopter() => HelicopterRally.Gather(this);

    public void StartEndingAnimation()
    {
        Log.Info("Go Away");
        OutCell.HelicopterAnim?.CrossFade("GoAway", 0.2f);
    }

    public void EndLevel(bool won) => GameController.Instance.OnLevelEnded(won);

    private Vector3 SpawnReference()
    {
        var reference = OutCell;
        if (OutCell.Neighbours.Length == 0)
        {
            return OutCell.Transform.Position;
        }

        var direction = OutCell.Neighbours[0].Transform.Position - OutCell.Transform.Position;
        Cell? cell = OutCell;
        for (var steps = 0; steps <= Cells.Length; steps++)
        {
            cell = cell.GetNextWaypoint(direction);
            if (cell is null)
            {
                break;
            }

            if (cell is Waypoint)
            {
                return cell.Transform.Position;
            }
        }

        return reference.Transform.Position;
    }

    private void PlacePickups(Cell startingCell)
    {
        var controller = GameController.Instance;
        var shields = World.Random.Range(RangeShieldBuffs.x, RangeShieldBuffs.y);
        var stuns = World.Random.Range(RangeStunBuffs.x, RangeStunBuffs.y);
        Cells.Shuffle(World);
        var buffPositions = new List<Vector3>();
        foreach (var cell in Cells)
        {
            if (cell.InHelicopterCorridor || cell == startingCell)
            {
                continue;
            }

            var template = controller.CollectiblePrefab;
            var position = cell.Transform.Position;
            if (cell is Waypoint && !buffPositions.Any(p => Vector3.Distance(p, position) < BuffSpacing))
            {
                if (shields >= 1)
                {
                    template = controller.CollectibleShield;
                    shields--;
                }
                else if (stuns >= 1)
                {
                    template = controller.CollectibleBerserk;
                    stuns--;
                }
            }

            var go = Instantiate(template, cell.Transform, position, Quaternion.Identity);
            if (template == controller.CollectiblePrefab)
            {
                _collectibles.Add(go.GetComponent<Collectible>()
                    ?? throw new InvalidOperationException($"Coin template {template.Name} has no {nameof(Collectible)}."));
                _collectibleTransforms.Add(go.Transform);
            }
            else
            {
                buffPositions.Add(position);
            }
        }

        _maxCollectibles = _collectibles.Count;
    }
}
