/*
 * Turns the consent manager's requests into page switches on a single KorvelGDPRPopUp. Each
 * request first calls TestShow, which keeps the living pop-up or builds one from the configured
 * template. Requests that carry a location then raise OnPopUpShown before SwitchPage picks the
 * page. Answers and the closing travel back through listeners that TestShow copies onto the
 * pop-up, so they have to be registered before the first request.
 */
using Cellblock.Engine;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Privacy;

/// <summary>
/// The pop-up provider of the consent manager: makes one pop-up from <see cref="GDPRConfig.PopUpPrefab"/> on the first
/// request and switches it to the page each request needs. Main thread.
/// </summary>
public sealed class KorvelGDPRProvider : IPopUpProvider
{
    public const string ProviderName = "KORVEL";

    private KorvelGDPRPopUp? _popupInstance;

    /// <summary>
    /// Pop-up files refer to these by name, while KorvelGDPRPopUp.SwitchPage(int) casts the number,
    /// so both must stay stable. NONE and ANYTHING need no page.
    /// </summary>
    public enum STATE
    {
        FIRST_OPEN = 0,
        FIRST_OPEN_SURE = 1,
        CONSENT_CHOICE = 2,
        SURE = 3,
        SURE_SURE = 4,
        NOTIFICATION = 5,
        NONE = 6,
        ANYTHING = 7,
    }

    public event GDPRPopUpShownDelegate? OnPopUpShown;

    public event GDPROnPopUpClosedDelegate? OnPopUpClosed;

    public event GDPRProviderConsentChangedDelegate? OnProviderChangedConsent;

    public string Name => ProviderName;

    /// <summary>The pop-up, once a request has made it.</summary>
    public KorvelGDPRPopUp? PopUp => _popupInstance;

    public void AddOnPopUpShown(GDPRPopUpShownDelegate listener) => OnPopUpShown += listener;

    public void RemoveOnPopUpShown(GDPRPopUpShownDelegate listener) => OnPopUpShown -= listener;

    public void AddOnPopUpClosed(GDPROnPopUpClosedDelegate listener) => OnPopUpClosed += listener;

    public void RemoveOnPopUpClosed(GDPROnPopUpClosedDelegate listener) => OnPopUpClosed -= listener;

    public void AddOnProviderChangedConsent(GDPRProviderConsentChangedDelegate listener) => OnProviderChangedConsent += listener;

    public void RemoveOnProviderChangedConsent(GDPRProviderConsentChangedDelegate listener) => OnProviderChangedConsent -= listener;

    public void ShowInitPopUp(string location)
    {
        TestShow();
        OnPopUpShown?.Invoke(location, false, ProviderName);
        // SwitchPage ignores a state it is already in. A pop-up closed earlier stands at NONE, so
        // this shows the first page again.
        _popupInstance?.SwitchPage(STATE.FIRST_OPEN);
    }

    public void ReShowPopUp(string location)
    {
        TestShow();
        // The true flag tells listeners this is a repeat request; ShowInitPopUp passes false.
        OnPopUpShown?.Invoke(location, true, ProviderName);
        _popupInstance?.SwitchPage(STATE.CONSENT_CHOICE);
    }

    public void ShowNotification()
    {
        TestShow();
        _popupInstance?.SwitchPage(STATE.NOTIFICATION);
    }

    /// <summary>Makes the pop-up once, with the listeners the provider has at that moment.</summary>
    public void TestShow()
    {
        // A destroyed pop-up counts as none and is built anew.
        if (_popupInstance is { IsDestroyed: false })
        {
            return;
        }

        var template = GDPRConfig.Instance.PopUpPrefab;
        if (template is null || World.Current is not { } world)
        {
            ShellLog.LogError(ShellLog.LogSource.GDPR, "No GDPR popup selected in the GDPRConfig!");
            return;
        }

        _popupInstance = template.Instantiate(world);
        // Init fills the page dictionary that SwitchPage looks states up in, so it must run before
        // any switch.
        _popupInstance.Init();
        // The pop-up calls these copies directly; the provider does not raise the event itself.
        if (OnPopUpClosed is { } closed)
        {
            foreach (var listener in closed.GetInvocationList())
            {
                _popupInstance.AddOnPopUpClosed((GDPROnPopUpClosedDelegate)listener);
            }
        }

        if (OnProviderChangedConsent is { } changed)
        {
            foreach (var listener in changed.GetInvocationList())
            {
                _popupInstance.AddOnProviderChangedConsent((GDPRProviderConsentChangedDelegate)listener);
            }
        }
    }
}
