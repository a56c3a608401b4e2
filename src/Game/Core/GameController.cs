using Cellblock.Engine.Logging;
using Cellblock.Game.Enemies;
using Cellblock.Game.Haptics;
using Cellblock.Game.Hud;
using Cellblock.Game.Player;
using Cellblock.Game.Themes;
using Cellblock.Game.View;

namespace Cellblock.Game.Core;

/// <summary>
/// The game scene's top-level component: loads one level at a time from <see cref="Levels"/> (in order, cyclically),
/// begins and ends it, keeps the lives and the one retry, and holds the authored templates and camera presets the
/// other game components read. Main thread only.
/// </summary>
public sealed class GameController : Component
{
    private const int TweenCapacity = 500;
    private const int SequenceCapacity = 200;

    private static GameController? _instance;

    public int CollectibleAmountRequired = 10;
    public int Lives;
    public Transform? Light;
    public PlayerController Player = null!;
    public Template[] Levels = [];
    public Level? CurrentLevel;
    public Template CollectiblePrefab = null!;
    public Template CollectibleBerserk = null!;
    public Template CollectibleShield = null!;
    public CameraRig.CameraPreset GamePreset;
    public CameraRig.CameraPreset GetCaugthPreset;
    public CameraRig.CameraPreset HelicopterPreset;
    public CameraRig.CameraPreset GetCaughtFPSPreset;
    public float PlayerSpawnNoEnemyRadius = 50f;
    public bool EnableHaptics = true;

    private int _currentLevelIndex;
    private int _currentThemeIndex;
    private int _currentLives;
    private bool _canRetry = true;
    private bool _isLevelPlaying;
    private readonly List<LevelPlayRecord> _played = [];

    /// <summary>A level begins from its title screen (not when play resumes after a retry).</summary>
    public event Action? LevelStarted;

    /// <summary>The level being played ends: true for an escape, false for a loss. Once per begun level.</summary>
    public event Action<bool>? LevelEnded;

    /// <summary>The last life is lost and the one retry is offered.</summary>
    public event Action? RetryOffered;

    /// <summary>The player took the retry; play resumes with one life.</summary>
    public event Action? RetryTaken;

    public static GameController Instance => _instance ?? throw new InvalidOperationException("No game controller in the scene.");

    /// <summary>The scene's game controller, or null while there is none (before the scene is built, after it is torn down). Main thread.</summary>
    public static GameController? InstanceOrNull => _instance;

    public int RemainingLifes => _currentLives;

    public bool IsLevelPlaying => _isLevelPlaying;

    /// <summary>Index of the next level to load (grows without bound; reduced modulo the level count when used).</summary>
    public int CurrentLevelIndex => _currentLevelIndex;

    public int CurrentThemeIndex => _currentThemeIndex;

    public bool CanRetry => _canRetry;

    /// <summary>Every level load so far, in order, with what was played of it.</summary>
    public IReadOnlyList<LevelPlayRecord> PlayedLevels => _played;

    public void Init()
    {
        World.Tweens.SetCapacity(TweenCapacity, SequenceCapacity);
        LoadLevel();
    }

    public void LoadLevel()
    {
        LoadLevel(_currentLevelIndex);
        ThemeManager.Instance.SetTheme(_currentThemeIndex, CurrentLevel!);
    }

    public void LoadLevel(int idx)
    {
        ClearLevel();
        var index = Mod(idx, Levels.Length);
        var template = Levels[index];
        var go = Instantiate(template, null, Vector3.Zero, Quaternion.Identity);
        CurrentLevel = go.GetComponent<Level>()
            ?? throw new InvalidOperationException($"Level template {template.Name} has no {nameof(Level)}.");
        _played.Add(new LevelPlayRecord(index, template.Name));
        Log.Info($"Level {index} \"{template.Name}\" loaded");
        CurrentLevel.Init();
    }

    public void ClearLevel()
    {
        if (CurrentLevel is not null)
        {
            // The escape seats the prisoner in the level's helicopter; he belongs to the scene and must outlive the level.
            if (Player.Transform.IsChildOf(CurrentLevel.Transform))
            {
                Player.Transform.SetParent(null);
            }

            CurrentLevel.GameObject.Destroy();
            CurrentLevel = null;
        }

        _canRetry = true;
        _currentLives = Lives;
    }

    public void BeginCurrentLevel()
    {
        BeginPlay();
        LevelStarted?.Invoke();
    }

    /// <summary>The radar's point of interest: the helicopter once the exit is open, else the nearest coin.</summary>
    public Vector3 GetPlayerPOI()
    {
        var level = CurrentLevel;
        if (level is null)
        {
            return Vector3.Zero;
        }

        if (level.CanFinishLevel)
        {
            return level.OutCell.Helicopter?.Transform.Position ?? level.OutCell.Transform.Position;
        }

        return level.GetClosestCollectiblePosFrom(Player.Transform.Position);
    }

    /// <summary>The catch decision, called by the guard group that reached the prisoner.</summary>
    public void OnPlayerCaught(EnemyController enemy)
    {
        if (Player.IsCaught || !_isLevelPlaying)
        {
            // The decision was made by the first captor: a group that reaches the fallen prisoner (during the retry
            // offer or after the end) only gathers round him; it must not take more lives or end the offer early.
            if (Player.IsCaught)
            {
                enemy.Catch();
            }

            return;
        }

        var shielded = Player.PlayerBuff.Contains(Collectibles.Buff.Shield);
        if (!shielded)
        {
            _currentLives--;
            UIController.Instance.UpdateLifes();
        }

        if (_currentLives <= 0)
        {
            enemy.Catch();
            if (!_canRetry)
            {
                OnLevelEnded(false);
                return;
            }

            _canRetry = false;
            UIController.Instance.StartRetry(() => OnLevelEnded(false));
            RetryOffered?.Invoke();
            return;
        }

        if (!shielded)
        {
            Player.RepulseEnemies();
        }
    }

    /// <summary>The second chance after the last life: the prisoner back on his cell with one life, new guards away from him.</summary>
    public void Retry()
    {
        var ui = UIController.Instance;
        if (ui.FXRoot is not null)
        {
            foreach (var child in ui.FXRoot.Children.ToList())
            {
                child.GameObject.Destroy();
            }
        }

        if (ui.FXImage is not null)
        {
            World.Tweens.Complete(ui.FXImage);
        }

        // The prisoner first: on a cell with no hallway he moves to a fresh spawn, and the guards must keep their
        // distance from where he will stand, not from where he was caught.
        Player.Init(CurrentLevel!, Player.CurrentCell);
        CurrentLevel!.InitEnemies();
        _currentLives = 1;
        ui.GameScreenInit();
        BeginPlay();
        RetryTaken?.Invoke();
    }

    public void OnLevelEnded(bool won)
    {
        var wasPlaying = _isLevelPlaying;
        _isLevelPlaying = false;
        if (_played.Count > 0)
        {
            _played[^1].Won = won;
        }

        if (won)
        {
            _currentLevelIndex++;
            _currentThemeIndex++;
        }

        UIController.Instance.StopGame(won);
        if (wasPlaying)
        {
            LevelEnded?.Invoke(won);
        }
    }

    public void TriggerHaptics(HapticFeedbackType haptics)
    {
        if (EnableHaptics)
        {
            HapticPatterns.Play(haptics);
        }
    }

    /// <summary>Console command: rebuilds the current level, then applies theme <paramref name="idx"/> on top.</summary>
    public void SetTheme(int idx)
    {
        LoadLevel();
        ThemeManager.Instance.SetTheme(idx, CurrentLevel!);
    }

    /// <summary>Console command: jumps to level <paramref name="idx"/> (reduced modulo the level count).</summary>
    public void SetLevel(int idx)
    {
        _currentLevelIndex = Mod(idx, Levels.Length);
        LoadLevel();
        ThemeManager.Instance.SetTheme(_currentThemeIndex, CurrentLevel!);
    }

    /// <summary>Console command: the coins needed to open the exit (negative: all; 0: never).</summary>
    public void SetCollectibleGoal(int goal) => CollectibleAmountRequired = goal;

    /// <summary>Chooses the level the scene starts with (the host's start option); call before the first frame.</summary>
    internal void SelectFirstLevel(int idx) => _currentLevelIndex = Levels.Length == 0 ? 0 : Mod(idx, Levels.Length);

    /// <summary>Counts a booked left or right turn toward the current level's record.</summary>
    internal void OnTurnBooked()
    {
        if (_played.Count > 0)
        {
            _played[^1].TurnsBooked++;
        }
    }

    /// <summary>Counts a reached cell toward the current level's record.</summary>
    internal void OnCellReached()
    {
        if (_played.Count > 0)
        {
            _played[^1].CellsReached++;
        }
    }

    protected override void Awake()
    {
        _instance = this;
        World.Application.TargetFrameRate = 60;
        World.Input.MultiTouchEnabled = false;
        World.Console.RegisterObject(this, nameof(SetTheme), nameof(SetLevel), nameof(SetCollectibleGoal));
    }

    protected override void Start() => Init();

    protected override void Update()
    {
        if (_isLevelPlaying && _played.Count > 0)
        {
            _played[^1].TimePlayed += Time.DeltaTime;
        }
    }

    protected override void OnDestroy()
    {
        World.Console.Unregister(this);
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private void BeginPlay()
    {
        CurrentLevel!.Begin();
        _isLevelPlaying = true;
        UIController.Instance.UpdateLifes();
    }

    // Console input may be negative; a plain % would index out of the list.
    private static int Mod(int value, int count) => ((value % count) + count) % count;
}
