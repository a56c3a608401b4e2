using Cellblock.Engine.Rendering;
using Cellblock.Engine.Animation;
using Cellblock.Engine.Input;
using Cellblock.Engine.Logging;
using Cellblock.Engine.Tweens;
using Cellblock.Engine.UI;
using Cellblock.Game.Audio;
using Cellblock.Game.Collectibles;
using Cellblock.Game.Core;
using Cellblock.Game.Haptics;
using Cellblock.Game.Player;

namespace Cellblock.Game.Hud;

/// <summary>
/// The head-up display and the screen flow: title (a tap runs the countdown and begins the level), game (lives,
/// coin counter, radar, swipe and hint arrows, buff banners, flashes, minimap and rear-view mirror) and end (retry
/// offer, lose and victory panels). It measures the screen's shape once at scene start. Driven by the game's calls
/// and by the screens' buttons; main thread only. Without an authored layout it builds its own (<see cref="HudLayout"/>).
/// </summary>
public sealed partial class UIController : Component
{
    public const string MinimapTextureName = "Minimap";
    public const string RearViewTextureName = "RearView";

    private const float IPadAspect = 1.3433334f;
    private const float IPhoneXAspect = 2.0444443f;
    private const float TabletAspect = 1.61f;
    private const float ReferenceAspect = 1.7777778f;
    private const float NotchInset = 75f;
    private const float BaseFieldOfView = 60f;
    private const float CountDownStartY = 250f;
    private const int RetrySeconds = 5;

    private static UIController? _instance;

    // themes
    public GameObject[] ThemeBasic = [];
    public GameObject[] ThemeDark = [];

    // screens
    public GameObject TitleScreen = null!;
    public GameObject GameScreen = null!;
    public GameObject EndScreen = null!;
    public GameObject RetryScreen = null!;

    /// <summary>The retry offer's group alpha (on <see cref="RetryScreen"/>), faded out when the offer ends.</summary>
    public CanvasGroup RetryScreenGroup = null!;
    public GameObject LoseScreen = null!;
    public GameObject VictoryScreen = null!;

    // victory
    public GameObject TitleText = null!;
    public UiConfetti FXConfetti = null!;
    public Image Sun = null!;
    public GameObject TapToContinue = null!;

    // game screen
    public GameObject ArrowLeft = null!;
    public GameObject ArrowRight = null!;
    public Animator ArrowRoot = null!;
    public GameObject SwipeDirLeft = null!;
    public GameObject SwipeDirRight = null!;
    public GameObject MiniMap = null!;
    public GameObject Rear = null!;

    // flashes
    public Transform FXRoot = null!;
    public Image FXImage = null!;
    public Template FX_Blood = null!;
    public Color ToCollectibleColor = Color.FromHex("#ffd24a").WithAlpha(0.35f);
    public Color ToDamageColor = Color.FromHex("#e0262b").WithAlpha(0.4f);
    // A cool tint the maze shows through, not a white-out: the repulse lasts 2 s.
    public Color ToRepulseColor = Color.FromHex("#5cc8ff").WithAlpha(0.3f);

    // life
    public GameObject? DamageFX;
    public Template LifePrefab = null!;
    public Transform LifeContainer = null!;

    // helicopter
    public Transform HelicopterRoot = null!;

    // collectibles
    public Text CollectibleText = null!;
    public Image CollectibleFXIcon = null!;
    public Transform CollectibleRoot = null!;
    public Image FillImage = null!;

    // countdown
    public GameObject CountDownRoot = null!;
    public Text CountDownText = null!;

    // retry
    public Image RetryMainFill = null!;
    public Image RetryFill = null!;
    public Text RetryText = null!;
    public int retrySec;

    // rear view mirror
    public Image RVMOutline = null!;

    // in-game radar
    public Color EnemyColor = Color.FromHex("#ff5c5c");
    public Color CollectibleColor = Color.FromHex("#ffd24a");
    public float MinDistCollectibleDetector = 6f;
    public Template DetectorPrefab = null!;
    public Transform RadarRoot = null!;

    // buff effect
    public BuffEffect BuffEffectShield = null!;
    public BuffEffect BuffEffectThunderbold = null!;
    public Text BuffText = null!;
    public Image BuffFXUI = null!;

    /// <summary>The panel behind the life icons, sized to the number of lives.</summary>
    internal RectTransform? LifePanel;

    private readonly List<LifeImage> _lifeImages = [];
    private readonly List<Detector> _enemyDetectors = [];
    private Detector? _collectibleDetector;
    private bool _isTablet;
    private DeviceType _deviceType;
    private float _ratioScale = 1f;
    private ScreenType _curScreen;
    private bool _isTweenKillable = true;
    private Color _textColor = new(0.2f, 0.2f, 0.2f, 1f);
    private Sequence? _victorySequence;
    private Sequence? _helicopterSequence;
    private Sequence? _retrySequence;
    private Sequence? _countDown;
    private Action? _onNoRetry;
    private int _measuredWidth;
    private int _measuredHeight;
    private bool _isDark;
    private ThemedGraphic[] _themedGraphics = [];

    /// <summary>Which screen is shown.</summary>
    public enum ScreenType
    {
        Title = 0,
        Game = 1,
        End = 2,
    }

    public static UIController Instance => _instance ?? throw new InvalidOperationException("No UI controller in the scene.");

    internal static UIController? InstanceOrNull => _instance;

    /// <summary>The screen-ratio factor of the field of view; 1 before a display measured the screen.</summary>
    public static float CurrentRatioScale => _instance?._ratioScale ?? 1f;

    public float RatioScale => _ratioScale;

    public DeviceType DeviceType => _deviceType;

    public bool IsTablet => _isTablet;

    /// <summary>The game camera's field of view at rest: the ratio scale times 60 degrees.</summary>
    public float FieldOfView => _ratioScale * BaseFieldOfView;

    public ScreenType CurrentScreen => _curScreen;

    public bool IsDarkTheme => _isDark;

    /// <summary>False while a flash that may not be interrupted (the repulse) is running.</summary>
    public bool IsTweenKillable => _isTweenKillable;

    public IReadOnlyList<LifeImage> LifeImages => _lifeImages;

    public IReadOnlyList<Detector> EnemyDetectors => _enemyDetectors;

    public Detector? CollectibleDetector => _collectibleDetector;

    /// <summary>The three screens, for the shape insets and the scaler match.</summary>
    public IEnumerable<UIControllerScreen> Screens
    {
        get
        {
            foreach (var screen in new[] { TitleScreen, GameScreen, EndScreen })
            {
                if (screen?.GetComponent<UIControllerScreen>() is { } s)
                {
                    yield return s;
                }
            }
        }
    }

    /// <summary>Resets the display for a freshly built level: arrows hidden, counter, title screen, effects cleared.</summary>
    public void Init()
    {
        HideHint();
        HideDir();
        UpdateCollectibleAmount(CurrentLevel?.CollectiblesAmount ?? 0);
        SetScreen(ScreenType.Title);
        DestroyChildren(FXRoot);
        FXImage.Color = ToCollectibleColor.WithAlpha(0f);
        World.Tweens.Kill(CollectibleFXIcon);
        World.Tweens.Kill(CollectibleFXIcon.Transform);
        CollectibleFXIcon.Color = Color.Clear;
        World.Tweens.Kill(CollectibleRoot);
        CollectibleRoot.LocalScale = Vector3.One;
        CollectibleRoot.GameObject.SetActive(true);
        _helicopterSequence?.Kill();
        HelicopterRoot.LocalScale = Vector3.One;
        HelicopterRoot.GameObject.SetActive(false);
        _countDown?.Kill();
        CountDownRoot.SetActive(false);
        GameScreenInit();
        EndScreenInit();
        ShowLevelName();
    }

    /// <summary>Rebuilds the life icons, hides the buff displays and clears the radar (each level load and retry).</summary>
    public void GameScreenInit()
    {
        DestroyChildren(LifeContainer);
        _lifeImages.Clear();
        ToggleVisions(true);
        HideBuffEffect(BuffEffectShield);
        HideBuffEffect(BuffEffectThunderbold);
        World.Tweens.Kill(BuffFXUI);
        BuffFXUI.Color = Color.Clear;
        World.Tweens.Kill(BuffText);
        World.Tweens.Kill(BuffText.Transform);
        BuffText.GameObject.SetActive(false);

        var controller = HudScene.Controller(World);
        var lives = controller?.Lives ?? 0;
        var remaining = controller?.RemainingLifes ?? 0;
        for (var i = 0; i < lives; i++)
        {
            var life = Instantiate(LifePrefab, LifeContainer).GetComponent<LifeImage>()
                ?? throw new InvalidOperationException($"Life template {LifePrefab.Name} has no {nameof(LifeImage)}.");
            life.Root.AnchoredPosition = new Vector2(HudLayout.LifeSpacing * i, 0f);
            life.Picto.GameObject.SetActive(i < remaining);
            _lifeImages.Add(life);
        }

        if (LifePanel is not null)
        {
            LifePanel.SizeDelta = new Vector2(28f + HudLayout.LifeSpacing * Math.Max(lives, 1), LifePanel.SizeDelta.Y);
        }

        ClearDetectors();
    }

    /// <summary>Hides the retry offer and both end panels, with the offer's group back at full alpha.</summary>
    public void EndScreenInit()
    {
        World.Tweens.Kill(RetryScreenGroup);
        RetryScreen.SetActive(false);
        VictoryScreen.SetActive(false);
        LoseScreen.SetActive(false);
        RetryScreenGroup.Alpha = 1f;
        _victorySequence?.Kill();
        World.Tweens.Kill(Sun.Transform);
        World.Tweens.Kill(Sun);
        FXConfetti.Stop();
    }

    public void UpdateLifes()
    {
        var remaining = HudScene.Controller(World)?.RemainingLifes ?? 0;
        var lost = false;
        for (var i = 0; i < _lifeImages.Count; i++)
        {
            var shown = i < remaining;
            var picto = _lifeImages[i].Picto;
            if (picto.GameObject.ActiveSelf && !shown)
            {
                // The lost heart pops before it goes, so the loss is seen.
                PopLife(_lifeImages[i]);
                lost = true;
            }

            picto.GameObject.SetActive(shown);
        }

        if (lost)
        {
            OnLifeLost();
        }
    }

    /// <summary>One radar arrow per guard group, in the level's group order, then the coin/exit arrow.</summary>
    public void OnLevelBegin(Level level)
    {
        foreach (var _ in level.Enemies)
        {
            _enemyDetectors.Add(NewDetector(EnemyColor, ImageShape.Chevron, HudLayout.GuardDetectorSize));
        }

        _collectibleDetector = NewDetector(CollectibleColor, ImageShape.Circle, HudLayout.CoinDetectorSize);
    }

    public void ClearDetectors()
    {
        Log.Info("Clear detectors");
        foreach (var detector in _enemyDetectors)
        {
            if (!detector.IsDestroyed)
            {
                detector.GameObject.Destroy();
            }
        }

        _enemyDetectors.Clear();
        if (_collectibleDetector is not null)
        {
            if (!_collectibleDetector.IsDestroyed)
            {
                _collectibleDetector.GameObject.Destroy();
            }

            _collectibleDetector = null;
        }
    }

    public void ToggleVisions(bool state)
    {
        MiniMap.SetActive(state);
        Rear.SetActive(state);
    }

    public void ShowHint(bool left, bool right)
    {
        ArrowLeft.SetActive(left);
        ArrowRight.SetActive(right);
        ArrowRoot.GameObject.SetActive(true);
        ArrowRoot.Rebind();
        ArrowRoot.Play("Pulse");
    }

    public void HideHint() => ArrowRoot.GameObject.SetActive(false);

    public void ShowDir(NextDirection direction)
    {
        SwipeDirLeft.SetActive(direction == NextDirection.Left);
        SwipeDirRight.SetActive(direction == NextDirection.Right);
    }

    public void HideDir()
    {
        SwipeDirLeft.SetActive(false);
        SwipeDirRight.SetActive(false);
    }

    /// <summary>Counter "amount/goal" and the bar at amount ÷ goal; the goal is all coins when the requirement is negative.</summary>
    public void UpdateCollectibleAmount(int amount)
    {
        var required = HudScene.Controller(World)?.CollectibleAmountRequired ?? 0;
        var goal = required < 0 ? CurrentLevel?.MaxCollectibleAmount ?? 0 : required;
        CollectibleText.Value = $"{amount}/{goal}";
        // A goal of 0 gives NaN or infinity; the image clamps both (NaN to an empty bar).
        FillImage.FillAmount = amount / (float)goal;
    }

    public void OnCollectCollectible()
    {
        UpdateCollectibleAmount(CurrentLevel?.CollectiblesAmount ?? 0);
        // A rising run of pitches over consecutive coins; the engine generator stays the game's alone.
        GameAudio.Play(World, GameSound.Coin, 0.8f, 1f + 0.04f * ((CurrentLevel?.CollectiblesAmount ?? 0) % 5));

        World.Tweens.Kill(CollectibleFXIcon);
        World.Tweens.Kill(CollectibleFXIcon.Transform);
        CollectibleFXIcon.Color = Color.White;
        World.Tweens.To(() => CollectibleFXIcon.Color, c => CollectibleFXIcon.Color = c, Color.White.WithAlpha(0f), 1f)
            .SetTarget(CollectibleFXIcon).SetLink(CollectibleFXIcon.GameObject);
        var icon = CollectibleFXIcon.Transform;
        icon.LocalScale = Vector3.One;
        icon.ScaleTo(2f, 1f).SetEase(Ease.OutQuad);

        World.Tweens.Kill(CollectibleRoot);
        CollectibleRoot.LocalScale = Vector3.One;
        CollectibleRoot.PunchScale(new Vector3(0.15f), 0.45f, 1, 1f);

        OnFXImage(ToCollectibleColor, 0.5f, true);
    }

    /// <summary>The goal is met: the counter gives way to the helicopter sign, which punches once a beat.</summary>
    public void OnAllCollectibleCollected()
    {
        World.Tweens.Kill(CollectibleRoot);
        GameAudio.Play(World, GameSound.DoorUnlock);
        CollectibleRoot.GameObject.SetActive(false);
        HelicopterRoot.GameObject.SetActive(true);
        _helicopterSequence?.Kill();
        HelicopterRoot.LocalScale = Vector3.One;
        var sequence = World.Tweens.Sequence();
        sequence.Append(HelicopterRoot.PunchScale(new Vector3(0.15f), 0.45f, 1, 1f));
        sequence.AppendInterval(1f);
        sequence.SetLoops(-1);
        sequence.SetLink(HelicopterRoot.GameObject);
        _helicopterSequence = sequence;
    }

    /// <summary>A blood splash (gone after 3 s) and a flash in the damage colour.</summary>
    public void GetDamage()
    {
        var blood = Instantiate(FX_Blood, FXRoot);
        World.Tweens.DelayedCall(3f, blood.Destroy).SetLink(blood);
        OnFXImage(ToDamageColor, 0.5f, true);
        GameAudio.Play(World, GameSound.Hit);
    }

    /// <summary>A 2 s flash no pick-up or damage flash may cut short, and a short fading shake of the camera.</summary>
    public void OnRepulse()
    {
        OnFXImage(ToRepulseColor, 2f, false);
        if (HudScene.Rig(World) is { Camera: { } camera })
        {
            camera.ShakePosition(0.25f, 1f, 10, 90f);
        }
    }

    public void AddBuff(Buff buff, float duration)
    {
        var effect = buff == Buff.Shield ? BuffEffectShield : BuffEffectThunderbold;
        var tweens = World.Tweens;
        GameAudio.Play(World, GameSound.BuffOn);

        tweens.Kill(BuffText);
        tweens.Kill(BuffText.Transform);
        BuffText.GameObject.SetActive(true);
        BuffText.Value = buff == Buff.Shield ? "Invincible!" : "Enemies stunned!";
        var text = BuffText.Transform;
        text.LocalScale = new Vector3(0.2f);
        var scale = tweens.Sequence();
        scale.Append(text.ScaleTo(1.2f, 0.2f).SetEase(Ease.OutQuad));
        scale.Append(text.ScaleTo(1f, 0.2f).SetEase(Ease.InQuad));
        scale.SetTarget(text).SetLink(BuffText.GameObject);
        BuffText.Color = Color.Clear;
        var color = tweens.Sequence();
        color.Append(ColorTween(BuffText, _textColor, 0.2f));
        color.Append(ColorTween(BuffText, Color.Clear, 1.5f).SetEase(Ease.InQuint));
        color.SetTarget(BuffText).SetLink(BuffText.GameObject);

        tweens.Kill(BuffFXUI);
        var c = effect.BuffColor;
        var c0 = c.WithAlpha(0f);
        BuffFXUI.Color = c0;
        if (buff == Buff.Shield)
        {
            ColorTween(BuffFXUI, c, 0.2f).SetTarget(BuffFXUI);
            ColorTween(BuffFXUI, c0, 0.2f).SetDelay(MathF.Max(0f, duration - 0.2f)).SetTarget(BuffFXUI);
        }
        else
        {
            var flash = tweens.Sequence();
            flash.Append(ColorTween(BuffFXUI, c, 0.1f));
            flash.Append(ColorTween(BuffFXUI, c0, 0.2f));
            flash.SetTarget(BuffFXUI).SetLink(BuffFXUI.GameObject);
        }

        SetBuffCornerShape(buff == Buff.Shield ? ImageShape.Shield : ImageShape.Bolt);
        HideBuffEffect(effect);
        effect.GameObject.SetActive(true);
        var group = effect.Group;
        group.Alpha = 0f;
        tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.2f).SetTarget(effect).SetLink(effect.GameObject);
        tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, 0.2f).SetDelay(MathF.Max(0f, duration - 0.2f))
            .SetTarget(effect).SetLink(effect.GameObject);
        var fill = effect.FillImage;
        fill.FillAmount = 1f;
        tweens.ToFill(() => fill.FillAmount, f => fill.FillAmount = f, 0f, duration).SetEase(Ease.Linear)
            .SetTarget(effect).SetLink(effect.GameObject)
            .OnComplete(() =>
            {
                effect.GameObject.SetActive(false);
                GameAudio.Play(World, GameSound.BuffOff);
            });
    }

    /// <summary>
    /// A full-screen flash toward <paramref name="targetColor"/> (0.3 of the time in, 0.7 out, scaled time). Skipped while
    /// a flash that may not be interrupted runs.
    /// </summary>
    public void OnFXImage(Color targetColor, float duration, bool canBeKilled)
    {
        if (!_isTweenKillable)
        {
            return;
        }

        // Kill before taking the new flag: the old flash's kill hands the flag back to "killable".
        World.Tweens.Kill(FXImage);
        _isTweenKillable = canBeKilled;
        FXImage.Color = targetColor.WithAlpha(0f);
        var flash = World.Tweens.Sequence();
        flash.Append(ColorTween(FXImage, targetColor, 0.3f * duration));
        flash.Append(ColorTween(FXImage, targetColor.WithAlpha(0f), 0.7f * duration));
        // On kill as well as on completion, so a flash ended any way never leaves later flashes blocked.
        flash.OnKill(() => _isTweenKillable = true);
        flash.SetTarget(FXImage).SetLink(FXImage.GameObject);
    }

    /// <summary>"Ready?" then "Go!", each dropping in and fading in; <paramref name="callback"/> runs 1.1 s after the start.</summary>
    public void StartCountDown(Action callback)
    {
        CountDownRoot.SetActive(true);
        _countDown?.Kill();
        var rect = CountDownText.RectTransform!;
        var sequence = World.Tweens.Sequence();
        sequence.AppendCallback(() => ShowCountDownWord("Ready?"));
        AppendDropIn(sequence, rect);
        sequence.AppendCallback(() => HudScene.Controller(World)?.TriggerHaptics(HapticFeedbackType.ImpactLight));
        sequence.AppendInterval(0.25f);
        sequence.AppendCallback(() => ShowCountDownWord("Go!"));
        AppendDropIn(sequence, rect);
        sequence.AppendInterval(0.25f);
        sequence.AppendCallback(() =>
        {
            CountDownRoot.SetActive(false);
            callback();
        });
        sequence.SetLink(GameObject);
        _countDown = sequence;
    }

    /// <summary>Offers the retry: 5, 4, 3, 2, 1 with both fills emptying over 5 s; <paramref name="onNoRetry"/> runs at the end.</summary>
    public void StartRetry(Action onNoRetry)
    {
        SetScreen(ScreenType.End);
        KillRetryTweens();
        _onNoRetry = onNoRetry;
        RetryScreenGroup.Alpha = 1f;
        RetryScreen.SetActive(true);

        retrySec = RetrySeconds;
        var sequence = World.Tweens.Sequence();
        sequence.AppendCallback(() =>
        {
            RetryMainFill.Transform.LocalScale = Vector3.One;
            RetryFill.Transform.LocalScale = Vector3.One;
            RetryText.Value = retrySec.ToString(System.Globalization.CultureInfo.InvariantCulture);
            retrySec--;
            RetryText.Transform.LocalScale = Vector3.One;
            RetryText.Transform.PunchScale(new Vector3(0.25f), 0.35f, 1, 1f);
        });
        sequence.AppendInterval(1f);
        sequence.SetLoops(RetrySeconds);
        sequence.SetLink(RetryScreen);
        _retrySequence = sequence;

        RetryMainFill.FillAmount = 1f;
        RetryFill.FillAmount = 1f;
        World.Tweens.ToFill(() => RetryMainFill.FillAmount, f => RetryMainFill.FillAmount = f, 0f, RetrySeconds)
            .SetEase(Ease.Linear).SetTarget(RetryMainFill);
        World.Tweens.ToFill(() => RetryFill.FillAmount, f => RetryFill.FillAmount = f, 0f, RetrySeconds)
            .SetEase(Ease.Linear).SetTarget(RetryFill)
            .OnComplete(RunNoRetry);
    }

    public void KillRetryTweens()
    {
        _retrySequence?.Kill();
        World.Tweens.Kill(RetryFill);
        World.Tweens.Kill(RetryMainFill);
    }

    /// <summary>The level is over: arrows away, then the victory or lose panel (after the retry offer fades, if shown).</summary>
    public void StopGame(bool victory)
    {
        HideDir();
        HideHint();
        GameAudio.Play(World, victory ? GameSound.Victory : GameSound.Loss);
        _helicopterSequence?.Kill();
        if (!RetryScreen.ActiveSelf || victory)
        {
            ShowEndPanel(victory);
        }
        else
        {
            World.Tweens.To(() => RetryScreenGroup.Alpha, a => RetryScreenGroup.Alpha = a, 0f, 0.2f)
                .SetTarget(RetryScreenGroup).SetLink(RetryScreen)
                .OnComplete(() => ShowEndPanel(victory));
        }

        SetScreen(ScreenType.End);
    }

    /// <summary>Hides the visions and the radar when the prisoner reaches the exit cell.</summary>
    public void OnPlayerReachedOutCell()
    {
        ToggleVisions(false);
        ClearDetectors();
    }

    public void SetScreen(ScreenType type)
    {
        TitleScreen.SetActive(type == ScreenType.Title);
        GameScreen.SetActive(type == ScreenType.Game);
        EndScreen.SetActive(type == ScreenType.End);
        _curScreen = type;
    }

    /// <summary>Shows the light (basic) or the dark variant of the display.</summary>
    public void SetUITheme(bool isDark)
    {
        _isDark = isDark;
        foreach (var go in ThemeBasic)
        {
            go.SetActive(!isDark);
        }

        foreach (var go in ThemeDark)
        {
            go.SetActive(isDark);
        }

        foreach (var graphic in _themedGraphics)
        {
            if (!graphic.IsDestroyed)
            {
                graphic.Apply(isDark);
            }
        }
    }

    public void OnTitleScreenClicked()
    {
        if (_countDown?.IsActive() ?? false)
        {
            // A second tap during the countdown would begin the level twice.
            return;
        }

        GameAudio.Play(World, GameSound.Click);
        SetScreen(ScreenType.Game);
        StartCountDown(GameController.Instance.BeginCurrentLevel);
    }

    public void OnClick_Retry()
    {
        GameAudio.Play(World, GameSound.Click);
        KillRetryTweens();
        _onNoRetry = null;
        RetryScreen.SetActive(false);
        SetScreen(ScreenType.Game);
        GameController.Instance.Retry();
        HoldForCountDown();
    }

    public void OnNoRetryClicked()
    {
        GameAudio.Play(World, GameSound.Click);
        KillRetryTweens();
        RetryScreen.SetActive(false);
        VictoryScreen.SetActive(false);
        LoseScreen.SetActive(true);
        SetScreen(ScreenType.End);
        // Refusing is losing: without this the level would stay "playing" behind the lose panel and into the next load.
        RunNoRetry();
    }

    public void OnRestartButtonClicked()
    {
        GameAudio.Play(World, GameSound.Click);
        KillRetryTweens();
        GameController.Instance.LoadLevel();
        SetScreen(ScreenType.Title);
    }

    public void OnContinueButtonClicked() => OnRestartButtonClicked();

    /// <summary>The sun's entrance: everything else hidden, then after 1.5 s the sun fades in and turns without end.</summary>
    public void OnVictory()
    {
        FXConfetti.GameObject.SetActive(false);
        TitleText.SetActive(false);
        Sun.GameObject.SetActive(false);
        TapToContinue.SetActive(false);
        _victorySequence?.Kill();
        var sequence = World.Tweens.Sequence();
        sequence.AppendInterval(1.5f);
        sequence.AppendCallback(StartSun);
        sequence.SetLink(VictoryScreen);
        _victorySequence = sequence;
    }

    /// <summary>Classifies the screen shape: notch inset, scaler match and the camera's field-of-view factor.</summary>
    public void CheckDevice()
    {
        var input = World.Input;
        var a = input.ScreenHeight / (float)input.ScreenWidth;
        _deviceType = a <= IPadAspect ? DeviceType.iPad : a > IPhoneXAspect ? DeviceType.iPhoneX : DeviceType.iPhone;
        _isTablet = a <= TabletAspect;
        foreach (var screen in Screens)
        {
            screen.Root.OffsetMax = new Vector2(screen.Root.OffsetMax.X, _deviceType == DeviceType.iPhoneX ? -NotchInset : 0f);
            screen.CanvasScaler.MatchWidthOrHeight = _isTablet ? 1f : 0f;
        }

        _measuredWidth = input.ScreenWidth;
        _measuredHeight = input.ScreenHeight;
        _ratioScale = MathF.Max(MathF.Min(a / ReferenceAspect, 1f), WideRatioScale(a));
        if (GameCamera() is { } camera)
        {
            camera.FieldOfView = FieldOfView;
        }

        Log.Info($"Screen {input.ScreenWidth}x{input.ScreenHeight}: {_deviceType}, ratio scale {_ratioScale:0.###}");
    }

    /// <summary>Turns every radar arrow toward its target; called each frame while the level is playing.</summary>
    public void UpdateDetectors()
    {
        var controller = HudScene.Controller(World);
        var level = controller?.CurrentLevel;
        if (controller is null || level is null)
        {
            return;
        }

        var count = Math.Min(_enemyDetectors.Count, level.Enemies.Count);
        for (var i = 0; i < count; i++)
        {
            if (!level.Enemies[i].IsDestroyed)
            {
                UpdateDetector(_enemyDetectors[i], level.Enemies[i].Transform.Position, true);
            }
        }

        UpdateThreat(level);
        if (_collectibleDetector is null)
        {
            return;
        }

        var poi = controller.GetPlayerPOI();
        var player = controller.Player.Transform.Position;
        if (Vector3.Distance(player, poi) > MinDistCollectibleDetector)
        {
            _collectibleDetector.Image.Color = CollectibleColor;
            UpdateDetector(_collectibleDetector, poi, false);
        }
        else
        {
            _collectibleDetector.Image.Color = Color.Clear;
            if (_collectibleDetector.Backing is { } backing)
            {
                backing.Color = Color.Clear;
            }
        }
    }

    /// <summary>
    /// Points <paramref name="detector"/> at <paramref name="target"/> in the view's frame; with fading its alpha is
    /// 0.8 within 15 units, 0 beyond 30, linear between. An invisible arrow is not turned.
    /// </summary>
    public void UpdateDetector(Detector detector, Vector3 target, bool fadeWdist)
    {
        var v = target - (HudScene.Controller(World)?.Player.Transform.Position ?? Vector3.Zero);
        v.Y = 0f;
        var alpha = fadeWdist ? MathX.InverseLerp(30f, 15f, v.Length()) * 0.8f : 1f;
        detector.Image.Color = detector.Image.Color.WithAlpha(alpha);
        if (detector.Backing is { } backing)
        {
            backing.Color = backing.Color.WithAlpha(alpha * HudLayout.DetectorBackingAlpha);
        }

        if (alpha < 0.001f)
        {
            return;
        }

        var forward = HudScene.Rig(World)?.YRotation.Forward ?? Vector3.UnitZ;
        var angle = SignedAngle(forward, v, -Vector3.UnitY) + 180f;
        detector.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathX.Deg2Rad);
    }

    /// <summary>Signed angle in degrees from <paramref name="from"/> to <paramref name="to"/>, positive turning about <paramref name="axis"/>.</summary>
    internal static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f)
        {
            return 0f;
        }

        var angle = MathX.Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    protected override void Awake()
    {
        _instance = this;
        if (TitleScreen is null)
        {
            HudLayout.Build(this);
        }

        _themedGraphics = [.. GetComponentsInChildren<ThemedGraphic>(includeInactive: true)];
        SetUITheme(false);
    }

    protected override void Start()
    {
        CheckDevice();
        HudVisionCameras.Ensure(this);
        if (GetComponent<Footsteps>() is null)
        {
            GameObject.AddComponent<Footsteps>();
        }
    }

    protected override void Update()
    {
        if (World.Input.ScreenWidth != _measuredWidth || World.Input.ScreenHeight != _measuredHeight)
        {
            // A resized window gets the layout and the field of view of its new shape.
            CheckDevice();
        }

        if (HudScene.Controller(World) is { IsLevelPlaying: true })
        {
            UpdateDetectors();
        }
        else
        {
            HideThreat();
        }

        UpdateResumeHold();
        SyncBuffCorners();
        HandleKeys();
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private Level? CurrentLevel => HudScene.Controller(World)?.CurrentLevel;

    // The offer's end runs once, whether the time ran out or the player refused.
    private void RunNoRetry()
    {
        var action = _onNoRetry;
        _onNoRetry = null;
        action?.Invoke();
    }

    private static void DestroyChildren(Transform parent)
    {
        foreach (var child in parent.Children.ToArray())
        {
            child.GameObject.Destroy();
        }
    }

    private Camera? GameCamera()
    {
        if (HudScene.Rig(World) is { Camera: { } rigCamera } && rigCamera.GameObject.GetComponent<Camera>() is { } camera)
        {
            return camera;
        }

        return Engine.Rendering.Camera.MainOf(World);
    }

    private Tween ColorTween(Graphic graphic, Color to, float duration) =>
        World.Tweens.To(() => graphic.Color, c => graphic.Color = c, to, duration).SetLink(graphic.GameObject);

    private void AppendDropIn(Sequence sequence, RectTransform rect)
    {
        sequence.Append(World.Tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, Vector2.Zero, 0.3f));
        sequence.Join(World.Tweens.ToAlpha(() => CountDownText.Color, c => CountDownText.Color = c, 1f, 0.3f));
    }

    private void ShowCountDownWord(string word)
    {
        GameAudio.Play(World, word == "Go!" ? GameSound.CountGo : GameSound.CountReady);
        CountDownText.Value = word;
        CountDownText.RectTransform!.AnchoredPosition = new Vector2(0f, CountDownStartY);
        CountDownText.Color = CountDownText.Color.WithAlpha(0f);
    }

    // Guards and coins differ by shape and size as well as colour, so the radar reads without colour vision.
    private Detector NewDetector(Color color, ImageShape shape, Vector2 size)
    {
        var detector = Instantiate(DetectorPrefab, RadarRoot).GetComponent<Detector>()
            ?? throw new InvalidOperationException($"Detector template {DetectorPrefab.Name} has no {nameof(Detector)}.");
        detector.Image.Color = color.WithAlpha(0f);
        detector.Image.Shape = shape;
        detector.Image.Thickness = size.X * 0.22f;
        detector.Image.RectTransform!.SizeDelta = size;
        if (detector.Backing is { } backing)
        {
            backing.Shape = shape;
            backing.Thickness = detector.Image.Thickness;
            backing.RectTransform!.SizeDelta = size + new Vector2(HudLayout.DetectorOutline * 2f);
        }

        return detector;
    }

    private void HideBuffEffect(BuffEffect effect)
    {
        World.Tweens.Kill(effect);
        effect.GameObject.SetActive(false);
    }

    private void PopLife(LifeImage life)
    {
        // A copy of the heart that swells and fades where the life was.
        var ghost = World.Create("Lost life", life.Transform);
        var rect = ghost.AddComponent<RectTransform>();
        rect.StretchToParent();
        var image = ghost.AddComponent<Image>();
        image.Shape = life.Picto.Shape;
        image.Color = life.Picto.Color;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        ghost.Transform.ScaleTo(1.8f, 0.5f).SetEase(Ease.OutQuad);
        ColorTween(image, image.Color.WithAlpha(0f), 0.5f).OnComplete(ghost.Destroy);
    }

    private void ShowEndPanel(bool victory)
    {
        VictoryScreen.SetActive(victory);
        LoseScreen.SetActive(!victory);
        if (victory)
        {
            PlayVictoryPanel();
        }
    }

    private void PlayVictoryPanel()
    {
        FXConfetti.GameObject.SetActive(true);
        TitleText.SetActive(true);
        TapToContinue.SetActive(true);
        TitleText.Transform.LocalScale = new Vector3(0.6f);
        TitleText.Transform.ScaleTo(1f, 0.45f).SetEase(Ease.OutBack);
        FXConfetti.Play();
        StartSun();
    }

    private void StartSun()
    {
        World.Tweens.Kill(Sun.Transform);
        World.Tweens.Kill(Sun);
        Sun.GameObject.SetActive(true);
        var full = Sun.Color.WithAlpha(HudLayout.SunAlpha);
        Sun.Color = full.WithAlpha(0f);
        World.Tweens.ToAlpha(() => Sun.Color, c => Sun.Color = c, full.A, 1f).SetTarget(Sun).SetLink(Sun.GameObject);
        Sun.Transform.RotateBy(new Vector3(0f, 0f, 180f), 2f, Space.Self).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
    }

    // Desktop keys stand in for the taps the screens' buttons take.
    private void HandleKeys()
    {
        var input = World.Input;
        if (!input.GetKeyDown(Key.Enter) && !input.GetKeyDown(Key.Space))
        {
            return;
        }

        var controller = HudScene.Controller(World);
        if (controller is null)
        {
            return;
        }

        switch (_curScreen)
        {
            case ScreenType.Title:
                OnTitleScreenClicked();
                break;
            case ScreenType.End when RetryScreen.ActiveSelf && (_retrySequence?.IsActive() ?? false):
                OnClick_Retry();
                break;
            case ScreenType.End when !controller.IsLevelPlaying:
                OnContinueButtonClicked();
                break;
        }
    }
}
