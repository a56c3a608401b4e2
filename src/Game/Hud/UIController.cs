using Cellblock.Engine.Animation;
using Cellblock.Engine.Input;
using Cellblock.Engine.Tweens;
using Cellblock.Engine.UI;
using Cellblock.Game.Audio;
using Cellblock.Game.Collectibles;
using Cellblock.Game.Core;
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
    private ScreenType _curScreen;
    private bool _isTweenKillable = true;
    private Color _textColor = new(0.2f, 0.2f, 0.2f, 1f);
    private Sequence? _helicopterSequence;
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

    public ScreenType CurrentScreen => _curScreen;

    public bool IsDarkTheme => _isDark;

    /// <summary>False while a flash that may not be interrupted (the repulse) is running.</summary>
    public bool IsTweenKillable => _isTweenKillable;

    public IReadOnlyList<LifeImage> LifeImages => _lifeImages;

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

    private static void DestroyChildren(Transform parent)
    {
        foreach (var child in parent.Children.ToArray())
        {
            child.GameObject.Destroy();
        }
    }

    private Tween ColorTween(Graphic graphic, Color to, float duration) =>
        World.Tweens.To(() => graphic.Color, c => graphic.Color = c, to, duration).SetLink(graphic.GameObject);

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
