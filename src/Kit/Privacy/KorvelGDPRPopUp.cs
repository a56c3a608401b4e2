using System.Globalization;
using Cellblock.Engine;
using Cellblock.Engine.Input;
using Cellblock.Engine.UI;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Privacy;

/// <summary>
/// The consent pop-up: a state machine of pages over a dimming background. Each state has at most one page;
/// <see cref="KorvelGDPRProvider.STATE.NONE"/> closes it (raising <see cref="OnPopUpClosed"/>),
/// <see cref="KorvelGDPRProvider.STATE.ANYTHING"/> hides it silently. The object is never destroyed. Tab and Shift+Tab
/// move the keyboard focus over the page's buttons, boxes and links; Enter and Space click the focused one.
/// Main thread.
/// </summary>
public sealed class KorvelGDPRPopUp : Component
{
    public const string Placeholder = "@%";

    public GameObject? Background;

    public List<GDPRPopUpPage> Pages = [];

    public List<FieldApplier> Fields = [];

#pragma warning disable IDE1006 // the kit's callers know it by this name
    public Dictionary<KorvelGDPRProvider.STATE, GDPRPopUpPage> pageDictionary = [];
#pragma warning restore IDE1006

    public KorvelGDPRProvider.STATE ActualState = KorvelGDPRProvider.STATE.FIRST_OPEN;

    private PopUpControl? _focused;

    public enum KEY_TO_REPLACE
    {
        APP_NAME = 0,
        ORGANISATION = 1,
        ACCOUNT_PRIVACY_LINK = 2,
    }

    public enum TEXT_FORMAT
    {
        NO_MODIF = 0,
        FORCE_UPPER = 1,
        FORCE_LOWER = 2,
    }

    public event GDPRProviderConsentChangedDelegate? OnProviderChangedConsent;

    public event GDPROnPopUpClosedDelegate? OnPopUpClosed;

    /// <summary>The page on screen, or null when closed or in a state without a page.</summary>
    public GDPRPopUpPage? CurrentPage =>
        pageDictionary.TryGetValue(ActualState, out var page) && page.GameObject.ActiveInHierarchy ? page : null;

    /// <summary>True while a page is on screen: the pop-up then holds the input.</summary>
    public bool IsShowing => GameObject.ActiveInHierarchy && CurrentPage is not null;

    /// <summary>The control holding the keyboard focus, if any.</summary>
    public PopUpControl? FocusedControl => _focused;

    public void Init()
    {
        World.Application.TargetFrameRate = 60;
        pageDictionary.Clear();
        foreach (var page in Pages)
        {
            var state = page.Init(this);
            if (!pageDictionary.TryAdd(state, page))
            {
                ShellLog.LogError(ShellLog.LogSource.GDPR, "Two pages for GDPR popup state : " + state);
                return;
            }
        }

        foreach (var field in Fields)
        {
            field.Replace();
        }

        FitToScreen();
        UpdatePage();
    }

    public void SwitchPage(KorvelGDPRProvider.STATE state)
    {
        if (state == ActualState)
        {
            return;
        }

        ActualState = state;
        UpdatePage();
    }

    public void SwitchPage(int stateIndex) => SwitchPage((KorvelGDPRProvider.STATE)stateIndex);

    public void UpdatePage()
    {
        foreach (var page in Pages)
        {
            page.Hide();
        }

        switch (ActualState)
        {
            case KorvelGDPRProvider.STATE.NONE:
                OnPopUpClosed?.Invoke();
                SetBackgroundStatus(false);
                break;
            case KorvelGDPRProvider.STATE.ANYTHING:
                SetBackgroundStatus(false);
                break;
            default:
                if (pageDictionary.TryGetValue(ActualState, out var shown))
                {
                    shown.Show();
                }
                else
                {
                    ShellLog.LogError(ShellLog.LogSource.GDPR, "No Page for GDPR popup state : " + ActualState);
                }

                break;
        }

        FocusDefault();
    }

    public void SetBackgroundStatus(bool isActive) => Background?.SetActive(isActive);

    public void SetUserConsentValue(GDPRManager.CONSENT_TARGET key, GDPREvents.CONSENT_TYPE type) => OnProviderChangedConsent?.Invoke(key, type);

    public void AddOnProviderChangedConsent(GDPRProviderConsentChangedDelegate listener) => OnProviderChangedConsent += listener;

    public void RemoveOnProviderChangedConsent(GDPRProviderConsentChangedDelegate listener) => OnProviderChangedConsent -= listener;

    public void AddOnPopUpClosed(GDPROnPopUpClosedDelegate listener) => OnPopUpClosed += listener;

    public void RemoveOnPopUpClosed(GDPROnPopUpClosedDelegate listener) => OnPopUpClosed -= listener;

    /// <summary>Moves the keyboard focus to the next (or, backwards, the previous) control that can take it.</summary>
    public void MoveFocus(bool backwards)
    {
        if (CurrentPage is not { } page)
        {
            return;
        }

        var controls = page.Controls.FindAll(c => c.CanFocus);
        if (controls.Count == 0)
        {
            Focus(null);
            return;
        }

        var at = _focused is null ? -1 : controls.IndexOf(_focused);
        var next = at < 0 ? (backwards ? controls.Count - 1 : 0) : (at + (backwards ? -1 : 1) + controls.Count) % controls.Count;
        Focus(controls[next]);
    }

    /// <summary>Clicks the focused control, as the mouse would.</summary>
    public void ActivateFocused()
    {
        if (_focused is { CanFocus: true, Activate: { } activate })
        {
            activate();
        }
    }

    protected override void Update()
    {
        if (!IsShowing)
        {
            return;
        }

        FitToScreen();

        var input = World.Input;
        if (input.GetKeyDown(Key.Tab))
        {
            MoveFocus(input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            // Without a usable focus the key only shows where the focus is; it never presses something unseen.
            if (_focused is { CanFocus: true })
            {
                ActivateFocused();
            }
            else
            {
                FocusDefault();
            }
        }
        else if (_focused is { CanFocus: false })
        {
            // The focused control was just disabled (the accept button without both boxes); keep a usable one.
            MoveFocus(false);
        }
    }

    // The design is portrait: a window wider than that scales with its height, so the card always fits on screen.
    private void FitToScreen()
    {
        if (GetComponent<Canvas>() is { } canvas && canvas.ReferenceResolution is { X: > 0, Y: > 0 } reference)
        {
            var input = World.Input;
            canvas.MatchWidthOrHeight = input.ScreenWidth * reference.Y > input.ScreenHeight * reference.X ? 1f : 0f;
        }
    }

    private void FocusDefault()
    {
        var page = CurrentPage;
        var control = page?.Controls.Find(c => c.IsDefault && c.CanFocus) ?? page?.Controls.Find(c => c.CanFocus);
        Focus(control);
    }

    private void Focus(PopUpControl? control)
    {
        _focused?.SetFocused(false);
        _focused = control;
        _focused?.SetFocused(true);
    }

    /// <summary>One text substitution: every "@%" in the labels becomes the value of <see cref="KeytoReplace"/>.</summary>
    public sealed class FieldApplier
    {
#pragma warning disable IDE1006 // authored field name
        public List<Text?> texts = [];
#pragma warning restore IDE1006

        public KEY_TO_REPLACE KeytoReplace;

        public TEXT_FORMAT TextFormat;

        public string GetData()
        {
            var application = World.Current?.Application;
            var value = KeytoReplace switch
            {
                KEY_TO_REPLACE.APP_NAME => application?.ProductName ?? string.Empty,
                KEY_TO_REPLACE.ORGANISATION => application?.CompanyName ?? string.Empty,
                KEY_TO_REPLACE.ACCOUNT_PRIVACY_LINK => GDPRConfig.Instance.linkToPrivacy,
                _ => "KEY NOT FOUND",
            };
            return TextFormat switch
            {
                TEXT_FORMAT.FORCE_UPPER => value.ToUpper(CultureInfo.CurrentCulture),
                TEXT_FORMAT.FORCE_LOWER => value.ToLower(CultureInfo.CurrentCulture),
                _ => value,
            };
        }

        public void Replace()
        {
            var value = GetData();
            foreach (var label in texts)
            {
                if (label is { IsDestroyed: false })
                {
                    label.Value = label.Value.Replace(Placeholder, value, StringComparison.Ordinal);
                }
            }
        }
    }
}
