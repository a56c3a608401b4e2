/*
 * Builds the title screen's settings button and its panel in code, and keeps the panel, the stored
 * choices and the running world in step. A control changes the shared PlayerSettings object, then
 * Changed pushes it into the world and redraws the controls from it. Nothing reaches the
 * preferences until Close saves. Awake creates the objects that the other methods rely on, Start
 * applies the loaded choices, and Update decides when the opener shows and closes the panel once
 * the title screen is left.
 */
using System.Globalization;
using System.Numerics;
using Cellblock.Engine;
using Cellblock.Engine.UI;
using Cellblock.Game.Audio;
using Cellblock.Game.Hud;
using Cellblock.Kit.Composition;
using Cellblock.Kit.Services;

namespace Cellblock.Desktop.Screens;

/// <summary>
/// A "Settings" button on the title screen that opens a panel for haptics, field of view, head bob, sound and
/// volume. On/off choices show as switches. Changes apply at once and are saved when the panel closes.
/// </summary>
internal sealed class SettingsPanel : Component
{
    private const float FieldOfViewStep = 5f;
    private const float VolumeStep = 0.1f;
    private static readonly Color SwitchOn = new(0.2f, 0.78f, 0.35f);
    private static readonly Color SwitchOff = new(0.16f, 0.18f, 0.24f);
    private PlayerSettings _settings = null!;
    private GameObject _opener = null!;
    private GameObject _panel = null!;
    private Switch _haptics;
    private Text _fieldOfView = null!;
    private Switch _headBob;
    private Switch _sound;
    private Text _volume = null!;
    /// <summary>
    /// Null until Start, and afterwards if the world has no UIController; Update then treats the
    /// title as not showing and keeps the opener hidden.
    /// </summary>
    private UIController? _ui;
    private Canvas _canvas = null!;

    /// <summary>The panel was opened.</summary>
    public event Action? Opened;

    /// <summary>The open panel was closed; its changes are saved.</summary>
    public event Action? Closed;

    /// <summary>
    /// The panel object's active flag is the only record of being open, so this can be read only
    /// after Awake has created the panel.
    /// </summary>
    public bool IsOpen => _panel.ActiveSelf;

    public PlayerSettings Settings => _settings;

    protected override void Awake()
    {
        _settings = new PlayerSettings(World.Preferences);
        _canvas = GameObject.AddComponent<Canvas>(c =>
        {
            c.SortingOrder = 500;
            c.ReferenceResolution = new Vector2(1080, 1920);
            c.MatchWidthOrHeight = 0;
        });
        GameObject.AddComponent<RectTransform>(r => r.StretchToParent());

        _opener = MakeButton(Transform, "Settings", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(260, 96), new Vector2(1, 1), Open).GameObject;
        _panel = World.Create("Panel", Transform);
        _panel.AddComponent<RectTransform>(r => r.StretchToParent());
        _panel.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.6f));
        var card = World.Create("Card", _panel.Transform);
        card.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(860, 1340));
        card.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRect;
            i.CornerRadius = 40;
            i.Color = new Color(0.97f, 0.96f, 0.93f);
        });
        Label(card.Transform, "Settings", new Vector2(0, 570), 64, true);

        // The rows are placed from the card's centre, 150 units apart from 410 down to -340, which
        // leaves a gap of 30 between switch rows 120 high.
        _haptics = Row(card.Transform, 410, "Haptics", () => _settings.Haptics = !_settings.Haptics);
        _headBob = Row(card.Transform, 260, "Head bob", () => _settings.HeadBob = !_settings.HeadBob);
        // The setting is stored as Muted but shown as Sound, so the switch displays its inverse;
        // see Refresh.
        _sound = Row(card.Transform, 110, "Sound", () => _settings.Muted = !_settings.Muted);
        _volume = StepperRow(card.Transform, -40, StepVolume);
        _fieldOfView = StepperRow(card.Transform, -190, StepFieldOfView);
        MakeButton(card.Transform, "Privacy", new Vector2(0.5f, 0.5f), new Vector2(0, -340), new Vector2(700, 110), new Vector2(0.5f, 0.5f), OpenPrivacy);
        MakeButton(card.Transform, "Done", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(360, 110), new Vector2(0.5f, 0), Close);
        // Hidden directly instead of through Close, so building the panel neither saves nor raises
        // Closed.
        _panel.SetActive(false);
    }

    protected override void Start()
    {
        _ui = World.FindFirst<UIController>();
        // Makes the loaded choices take effect even if the panel is never opened.
        _settings.ApplyTo(World);
        Refresh();
    }

    protected override void Update()
    {
        // As the display does: wide windows fit the height, so the panel and its button keep their size beside the title.
        _canvas.MatchWidthOrHeight = _ui?.IsTablet ?? false ? 1f : 0f;
        // A destroyed controller counts as not being on the title, so its CurrentScreen is not
        // read.
        var onTitle = _ui is { IsDestroyed: false } && _ui.CurrentScreen == UIController.ScreenType.Title;
        // SetActive is called only when the wanted state differs from the present one, not every
        // frame.
        if (_opener.ActiveSelf != (onTitle && !IsOpen))
        {
            _opener.SetActive(onTitle && !IsOpen);
        }

        // Leaving the title by any route goes through Close, so changes are saved and Closed is
        // raised.
        if (IsOpen && !onTitle)
        {
            Close();
        }
    }

    public void Open()
    {
        // Read before SetActive, because IsOpen follows the active flag; a repeated Open refreshes
        // the controls but does not raise Opened again. The opener is hidden by the next Update.
        var wasOpen = IsOpen;
        _panel.SetActive(true);
        Refresh();
        if (!wasOpen)
        {
            Opened?.Invoke();
        }
    }

    public void Close()
    {
        var wasOpen = IsOpen;
        _panel.SetActive(false);
        // Saving comes before the event, so Closed handlers run with the preferences already
        // written. It also happens when the panel was not open.
        _settings.Save();
        if (wasOpen)
        {
            Closed?.Invoke();
        }
    }

    /// <summary>The consent-choice page, so a person can change their answers.</summary>
    private static void OpenPrivacy()
    {
        // Without an instantiated services manager, or without a GDPR manager in it, the button
        // does nothing.
        if (ServicesManager.Instance is { IsInstantiated: true } services)
        {
            ServicesManagerGettersGenerated.GetGDPRManager(services)?.ShowPopUp("settings");
        }
    }

    /// <summary>
    /// Runs after each edit. Applying again and again is harmless to the camera: ApplyTo keeps the
    /// rig's spread, so a 60 to 70 rig set to 75 becomes 75 to 85 and stays there.
    /// </summary>
    private void Changed()
    {
        _settings.ApplyTo(World);
        Refresh();
    }

    /// <summary>
    /// Controls hold no values of their own and are redrawn from the settings, so a volume of 0.8
    /// reads "80%".
    /// </summary>
    private void Refresh()
    {
        _haptics.Show(_settings.Haptics);
        _headBob.Show(_settings.HeadBob);
        _sound.Show(!_settings.Muted);
        _volume.Value = "Volume: " + (_settings.Volume * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";
        _fieldOfView.Value = "Field of view: " + _settings.FieldOfView.ToString("0", CultureInfo.InvariantCulture) + "°";
    }

    /// <summary>A row that flips a setting: its name on the left, a switch on the right that shows the state.</summary>
    private Switch Row(Transform parent, float y, string name, Action toggle)
    {
        var button = MakeButton(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(700, 120), new Vector2(0.5f, 0.5f), () =>
        {
            toggle();
            Changed();
        });
        // Fetched before the switch is added, when the caption made by MakeButton is the only text
        // under the button.
        var caption = button.GetComponentInChildren<Text>()!;
        caption.Alignment = TextAnchor.MiddleLeft;
        caption.RectTransform!.OffsetMin = new Vector2(44, 0);

        var track = World.Create("Switch", button.Transform);
        track.AddComponent<RectTransform>(r =>
        {
            // Anchor and pivot both sit at the middle of the right edge, so the -36 below is the
            // gap between track and row edge.
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(1, 0.5f);
            r.AnchoredPosition = new Vector2(-36, 0);
            r.SizeDelta = new Vector2(150, 78);
        });
        var trackImage = track.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRect;
            // Half the track's height of 78, which gives fully round ends.
            i.CornerRadius = 39;
            // Track and knob ignore raycasts, so the whole row acts as one button.
            i.RaycastTarget = false;
        });
        var knob = World.Create("Knob", track.Transform);
        var knobRect = knob.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
            r.SizeDelta = new Vector2(62, 62);
        });
        knob.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.Circle;
            i.Color = Color.White;
            i.RaycastTarget = false;
        });
        return new Switch(trackImage, knobRect);
    }

    /// <summary>
    /// The label starts empty and is returned so that Refresh can fill it; the buttons pass -1 or
    /// +1 to the step action.
    /// </summary>
    private Text StepperRow(Transform parent, float y, Action<int> step)
    {
        var label = Label(parent, "", new Vector2(0, y), 44, false);
        MakeButton(parent, "−", new Vector2(0.5f, 0.5f), new Vector2(-300, y), new Vector2(110, 110), new Vector2(0.5f, 0.5f), () => step(-1));
        MakeButton(parent, "+", new Vector2(0.5f, 0.5f), new Vector2(300, y), new Vector2(110, 110), new Vector2(0.5f, 0.5f), () => step(+1));
        return label;
    }

    private void StepVolume(int direction)
    {
        // Rounding to two decimals stops float error from building up over repeated steps of 0.1.
        // At the limits the clamp wins: 0.95 steps up to 1, not 1.05.
        _settings.Volume = MathF.Round(Math.Clamp(_settings.Volume + direction * VolumeStep, 0f, 1f), 2);
        Changed();
    }

    private void StepFieldOfView(int direction)
    {
        // Steps of 5 stop at the limits: 60 goes to 65, while 78 goes to 80 and from there down to
        // 75.
        _settings.FieldOfView = Math.Clamp(_settings.FieldOfView + direction * FieldOfViewStep, PlayerSettings.MinFieldOfView, PlayerSettings.MaxFieldOfView);
        Changed();
    }

    private Text Label(Transform parent, string value, Vector2 position, int size, bool bold)
    {
        var go = World.Create("Label", parent);
        go.AddComponent<RectTransform>(r =>
        {
            r.AnchoredPosition = position;
            r.SizeDelta = new Vector2(700, 110);
        });
        return go.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Bold = bold;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = new Color(0.2f, 0.2f, 0.2f);
            t.RaycastTarget = false;
        });
    }

    private Button MakeButton(Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot, Action onClick)
    {
        var go = World.Create(caption.Length > 0 ? caption : "Row", parent);
        go.AddComponent<RectTransform>(r =>
        {
            // Equal anchors pin the button to one point of its parent, so SizeDelta is its actual
            // size.
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.Pivot = pivot;
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });
        var image = go.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRect;
            i.CornerRadius = 28;
            i.Color = new Color(0.22f, 0.45f, 0.75f);
        });
        var button = go.AddComponent<Button>(b => b.TargetGraphic = image);
        // Added here, ahead of the caller's action, so that all buttons of the panel share the
        // click sound.
        button.OnClick += () => GameAudio.Play(World, GameSound.Click);
        button.OnClick += onClick;
        var text = World.Create("Caption", go.Transform);
        text.AddComponent<RectTransform>(r => r.StretchToParent());
        text.AddComponent<Text>(t =>
        {
            t.Value = caption;
            t.FontSize = 44;
            t.Bold = true;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = Color.White;
            t.RaycastTarget = false;
        });
        return button;
    }

    /// <summary>A switch's track and knob: green with the knob right when on, dark with it left when off.</summary>
    private readonly record struct Switch(Image Track, RectTransform Knob)
    {
        /// <summary>
        /// Read back from the knob's position, so it holds only after Show; a knob still at 0
        /// counts as off.
        /// </summary>
        public bool IsOn => Knob.AnchoredPosition.X > 0;

        public void Show(bool on)
        {
            Track.Color = on ? SwitchOn : SwitchOff;
            // A shift of 36 leaves the 62-wide knob 8 units from the end of the 150-wide track (75
            // - 36 - 31), matching the 8 above and below it.
            Knob.AnchoredPosition = new Vector2(on ? 36 : -36, 0);
        }
    }
}
