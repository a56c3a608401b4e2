using Cellblock.Engine.Animation;
using Cellblock.Engine.Input;
using Cellblock.Engine.Logging;
using Cellblock.Engine.Tweens;
using Cellblock.Engine.UI;
using Cellblock.Game.Collectibles;
using Cellblock.Game.Core;
using Cellblock.Game.Player;

namespace Cellblock.Game.Hud;

/// <summary>
/// The head-up display and the screen flow: title (a click or Enter starts the countdown and the level), game
/// (direction and hint arrows) and end. Also measures the screen's shape for the camera's field of view.
/// Main thread only.
/// </summary>
public sealed class UIController : Component
{
    private const float ReferenceAspect = 1.7777778f;

    private static UIController? _instance;

    public GameObject? TitleScreen;
    public GameObject? GameScreen;
    public GameObject? EndScreen;
    public GameObject? RetryScreen;
    public GameObject? LoseScreen;
    public GameObject? VictoryScreen;
    public GameObject? ArrowLeft;
    public GameObject? ArrowRight;
    public Animator? ArrowRoot;
    public GameObject? SwipeDirLeft;
    public GameObject? SwipeDirRight;
    public GameObject? MiniMap;
    public GameObject? Rear;
    public Transform? FXRoot;
    public Image? FXImage;
    public GameObject? CountDownRoot;
    public Text? CountDownText;
    public Text? CollectibleText;

    private float _ratioScale = 1f;
    private ScreenType _curScreen;
    private Tween? _countDown;
    private Tween? _retrySequence;

    /// <summary>Which screen is shown.</summary>
    public enum ScreenType
    {
        Title = 0,
        Game = 1,
        End = 2,
    }

    public static UIController Instance => _instance ?? throw new InvalidOperationException("No UI controller in the scene.");

    /// <summary>The screen-ratio factor of the field of view; 1 before a display measured the screen.</summary>
    public static float CurrentRatioScale => _instance?._ratioScale ?? 1f;

    public float RatioScale => _ratioScale;

    public ScreenType CurrentScreen => _curScreen;

    /// <summary>Resets the display for a freshly built level: arrows hidden, counter, title screen.</summary>
    public void Init()
    {
        HideHint();
        HideDir();
        UpdateCollectibleAmount(GameController.Instance.CurrentLevel?.CollectiblesAmount ?? 0);
        SetScreen(ScreenType.Title);
        if (FXRoot is not null)
        {
            foreach (var child in FXRoot.Children.ToList())
            {
                child.GameObject.Destroy();
            }
        }

        CountDownRoot?.SetActive(false);
        GameScreenInit();
        EndScreenInit();
    }

    public void GameScreenInit()
    {
        ToggleVisions(true);
        ClearDetectors();
    }

    public void EndScreenInit()
    {
        _retrySequence?.Kill();
        RetryScreen?.SetActive(false);
        VictoryScreen?.SetActive(false);
        LoseScreen?.SetActive(false);
    }

    public void UpdateLifes()
    {
    }

    public void OnLevelBegin(Level level)
    {
    }

    public void ClearDetectors() => Log.Info("Clear detectors");

    public void ToggleVisions(bool state)
    {
        MiniMap?.SetActive(state);
        Rear?.SetActive(state);
    }

    public void ShowHint(bool left, bool right)
    {
        ArrowLeft?.SetActive(left);
        ArrowRight?.SetActive(right);
        if (ArrowRoot is not null)
        {
            ArrowRoot.GameObject.SetActive(true);
            ArrowRoot.Play("Pulse");
        }
    }

    public void HideHint() => ArrowRoot?.GameObject.SetActive(false);

    public void ShowDir(NextDirection direction)
    {
        SwipeDirLeft?.SetActive(direction == NextDirection.Left);
        SwipeDirRight?.SetActive(direction == NextDirection.Right);
    }

    public void HideDir()
    {
        SwipeDirLeft?.SetActive(false);
        SwipeDirRight?.SetActive(false);
    }

    public void UpdateCollectibleAmount(int amount)
    {
        if (CollectibleText is null)
        {
            return;
        }

        var required = GameController.Instance.CollectibleAmountRequired;
        var goal = required < 0 ? GameController.Instance.CurrentLevel?.MaxCollectibleAmount ?? 0 : required;
        CollectibleText.Value = $"{amount}/{goal}";
    }

    public void OnCollectCollectible() => UpdateCollectibleAmount(GameController.Instance.CurrentLevel?.CollectiblesAmount ?? 0);

    public void OnAllCollectibleCollected()
    {
    }

    public void OnRepulse()
    {
    }

    public void GetDamage()
    {
    }

    public void AddBuff(Buff buff, float duration)
    {
    }

    /// <summary>"Ready?" then "Go!", 1.1 s in all, then <paramref name="callback"/>.</summary>
    public void StartCountDown(Action callback)
    {
        CountDownRoot?.SetActive(true);
        _countDown?.Kill();
        var sequence = World.Tweens.Sequence();
        sequence.AppendCallback(() => SetCountDownText("Ready?"));
        sequence.AppendInterval(0.3f);
        sequence.AppendCallback(() => GameController.Instance.TriggerHaptics(Haptics.HapticFeedbackType.ImpactLight));
        sequence.AppendInterval(0.25f);
        sequence.AppendCallback(() => SetCountDownText("Go!"));
        sequence.AppendInterval(0.3f);
        sequence.AppendInterval(0.25f);
        sequence.AppendCallback(() =>
        {
            CountDownRoot?.SetActive(false);
            callback();
        });
        _countDown = sequence.SetLink(GameObject);
    }

    /// <summary>Offers the retry for five seconds; <paramref name="onNoRetry"/> runs when the offer runs out.</summary>
    public void StartRetry(Action onNoRetry)
    {
        SetScreen(ScreenType.End);
        RetryScreen?.SetActive(true);
        _retrySequence?.Kill();
        _retrySequence = World.Tweens.DelayedCall(5f, onNoRetry).SetLink(GameObject);
    }

    public void StopGame(bool victory)
    {
        HideHint();
        HideDir();
        RetryScreen?.SetActive(false);
        VictoryScreen?.SetActive(victory);
        LoseScreen?.SetActive(!victory);
        SetScreen(ScreenType.End);
    }

    public void SetScreen(ScreenType type)
    {
        TitleScreen?.SetActive(type == ScreenType.Title);
        GameScreen?.SetActive(type == ScreenType.Game);
        EndScreen?.SetActive(type == ScreenType.End);
        _curScreen = type;
    }

    public void SetUITheme(bool isDark)
    {
    }

    public void OnTitleScreenClicked()
    {
        SetScreen(ScreenType.Game);
        StartCountDown(GameController.Instance.BeginCurrentLevel);
    }

    public void OnClick_Retry()
    {
        _retrySequence?.Kill();
        RetryScreen?.SetActive(false);
        SetScreen(ScreenType.Game);
        GameController.Instance.Retry();
    }

    public void OnRestartButtonClicked()
    {
        _retrySequence?.Kill();
        GameController.Instance.LoadLevel();
        SetScreen(ScreenType.Title);
    }

    public void OnContinueButtonClicked() => OnRestartButtonClicked();

    /// <summary>Classifies the screen shape and derives the field-of-view factor from it.</summary>
    public void CheckDevice()
    {
        var input = World.Input;
        if (input.ScreenWidth <= 0)
        {
            return;
        }

        var aspect = input.ScreenHeight / (float)input.ScreenWidth;
        _ratioScale = MathF.Min(aspect / ReferenceAspect, 1f);
        if (Cellblock.Engine.Rendering.Camera.MainOf(World) is { } camera)
        {
            camera.FieldOfView = _ratioScale * 60f;
        }
    }

    protected override void Awake() => _instance = this;

    protected override void Start() => CheckDevice();

    protected override void Update()
    {
        var input = World.Input;
        var pressed = input.GetPointerDown() || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        if (!pressed)
        {
            return;
        }

        // The screens' buttons arrive with the full display; until then a click or Enter drives the flow.
        var controller = GameController.Instance;
        if (_curScreen == ScreenType.Title && !(_countDown?.IsActive() ?? false))
        {
            OnTitleScreenClicked();
        }
        else if (_curScreen == ScreenType.End && !controller.IsLevelPlaying && !(_retrySequence?.IsActive() ?? false))
        {
            OnContinueButtonClicked();
        }
        else if (_curScreen == ScreenType.End && (_retrySequence?.IsActive() ?? false))
        {
            OnClick_Retry();
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private void SetCountDownText(string text)
    {
        if (CountDownText is not null)
        {
            CountDownText.Value = text;
        }
    }
}
