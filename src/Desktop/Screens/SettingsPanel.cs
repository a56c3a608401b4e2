using System.Globalization;
using System.Numerics;
using Cellblock.Engine;
using Cellblock.Engine.UI;
using Cellblock.Game.Hud;
using Cellblock.Kit.Services;

namespace Cellblock.Desktop.Screens;

/// <summary>
/// A "Settings" button on the title screen that opens a panel for haptics, field of view and head bob.
/// Changes apply at once and are saved when the panel closes.
/// </summary>
internal sealed class SettingsPanel : Component
{
    private const float FieldOfViewStep = 5f;
    private PlayerSettings _settings = null!;
    private GameObject _opener = null!;
    private GameObject _panel = null!;
    private Text _haptics = null!;
    private Text _fieldOfView = null!;
    private Text _headBob = null!;
    private UIController? _ui;

    /// <summary>The panel was opened.</summary>
    public event Action? Opened;

    /// <summary>The open panel was closed; its changes are saved.</summary>
    public event Action? Closed;

    public bool IsOpen => _panel.ActiveSelf;

    public PlayerSettings Settings => _settings;

    protected override void Awake()
    {
        _settings = new PlayerSettings(World.Preferences);
        GameObject.AddComponent<Canvas>(c =>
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
        card.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(860, 1040));
        card.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRect;
            i.CornerRadius = 40;
            i.Color = new Color(0.97f, 0.96f, 0.93f);
        });
        Label(card.Transform, "Settings", new Vector2(0, 360), 64, true);

        _haptics = Row(card.Transform, 200, () => _settings.Haptics = !_settings.Haptics);
        _fieldOfView = FieldOfViewRow(card.Transform, 40);
        _headBob = Row(card.Transform, -120, () => _settings.HeadBob = !_settings.HeadBob);
        MakeButton(card.Transform, "Privacy", new Vector2(0.5f, 0.5f), new Vector2(0, -260), new Vector2(700, 110), new Vector2(0.5f, 0.5f), OpenPrivacy);
        MakeButton(card.Transform, "Done", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(360, 110), new Vector2(0.5f, 0), Close);
        _panel.SetActive(false);
    }

    protected override void Start()
    {
        _ui = World.FindFirst<UIController>();
        _settings.ApplyTo(World);
        Refresh();
    }

    protected override void Update()
    {
        var onTitle = _ui is { IsDestroyed: false } && _ui.CurrentScreen == UIController.ScreenType.Title;
        if (_opener.ActiveSelf != (onTitle && !IsOpen))
        {
            _opener.SetActive(onTitle && !IsOpen);
        }

        if (IsOpen && !onTitle)
        {
            Close();
        }
    }

    public void Open()
    {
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
        _settings.Save();
        if (wasOpen)
        {
            Closed?.Invoke();
        }
    }

    /// <summary>The consent-choice page, so a person can change their answers.</summary>
    private static void OpenPrivacy()
    {
        if (ServicesManager.Instance is { IsInstantiated: true } services)
        {
            ServicesManagerGettersGenerated.GetGDPRManager(services)?.ShowPopUp("settings");
        }
    }

    private void Changed()
    {
        _settings.ApplyTo(World);
        Refresh();
    }

    private void Refresh()
    {
        _haptics.Value = "Haptics: " + (_settings.Haptics ? "On" : "Off");
        _fieldOfView.Value = "Field of view: " + _settings.FieldOfView.ToString("0", CultureInfo.InvariantCulture) + "°";
        _headBob.Value = "Head bob: " + (_settings.HeadBob ? "On" : "Off");
    }

    private Text Row(Transform parent, float y, Action toggle)
    {
        var button = MakeButton(parent, "", new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(700, 120), new Vector2(0.5f, 0.5f), () =>
        {
            toggle();
            Changed();
        });
        return button.GetComponentInChildren<Text>()!;
    }

    private Text FieldOfViewRow(Transform parent, float y)
    {
        var label = Label(parent, "", new Vector2(0, y), 44, false);
        MakeButton(parent, "−", new Vector2(0.5f, 0.5f), new Vector2(-300, y), new Vector2(110, 110), new Vector2(0.5f, 0.5f), () => StepFieldOfView(-1));
        MakeButton(parent, "+", new Vector2(0.5f, 0.5f), new Vector2(300, y), new Vector2(110, 110), new Vector2(0.5f, 0.5f), () => StepFieldOfView(+1));
        return label;
    }

    private void StepFieldOfView(int direction)
    {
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
}
