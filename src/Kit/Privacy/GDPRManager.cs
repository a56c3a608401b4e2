using System.Text.Json;
using Cellblock.Engine;
using Cellblock.Kit.Services;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Privacy;

/// <summary>
/// The consent service. At start-up it asks once per run whether the user is in Europe; a first run there shows the
/// pop-up and start-up ends when it closes; outside Europe every consent is recorded as accepted without asking.
/// Answers are kept under "consent_key_cache", reported to the analytics center and to <see cref="OnConsentChanged"/>.
/// Main thread; the requests and answers also from any other thread, where they run at the main thread's next update.
/// </summary>
public sealed class GDPRManager : IServiceAsync, IServiceTimeoutOverride
{
    public const string CONSENT_CACHE_KEY = "consent_key_cache";

    private readonly UserData _userData;
    private KorvelGDPRProvider? _provider;

    public GDPRManager()
    {
        _userData = LoadUserData();
    }

    public enum CONSENT_TARGET
    {
        ANALYTICS = 0,
        ADS = 1,
        COPPA = 2,
        ALREADY_READ = 3,
    }

    public event Action<IServiceAsync, ServiceStatus>? OnInitialized;

    public static event GDPRConsentChangedDelegate? OnConsentChanged;

    public static event GDPRInitializedDelegate? OnGDPRInitialized;

    public static event GDPRPopUpShownDelegate? OnPopUpShown;

    public static event GDPROnPopUpClosedDelegate? OnPopUpClosed;

    /// <summary>No time limit: a first run waits for the person's answer.</summary>
    public int InitTimeoutDelay => -1;

    public bool IsGDPRNeeded => _userData.IsGDPRNeeded;

    public bool IsGDPRNotFullyAccepted => _userData.NotAllAccepted;

    /// <summary>The consent record (the live one; read only).</summary>
    public UserData UserData => _userData;

    /// <summary>The pop-up provider; null before Init and after Reset.</summary>
    public IPopUpProvider? Provider => _provider;

    public ServiceStatus Init()
    {
        if (_userData.IsGDPRNeeded && GDPRConfig.Instance.PopUpPrefab is null)
        {
            ShellLog.LogError(ShellLog.LogSource.GDPR, "No GDPR popup selected in the GDPRConfig!");
            OnInitialized?.Invoke(this, ServiceStatus.FAILURE);
            return ServiceStatus.FAILURE;
        }

        if (_provider is not null)
        {
            return ServiceStatus.SUCCESS;
        }

        DefineProvider();
        var provider = _provider!;
        provider.AddOnPopUpClosed(OnProviderPopUpClosed);
        if (OnPopUpShown is { } shown)
        {
            foreach (var listener in shown.GetInvocationList())
            {
                provider.AddOnPopUpShown((GDPRPopUpShownDelegate)listener);
            }
        }

        provider.AddOnProviderChangedConsent(OnUserConsentChanged);
        OnGDPRInitialized += OnGDPRInitializedCallback;

        if (GDPRBridge.Instance.IsUserInEurope)
        {
            if (_userData.IsGDPRNeeded)
            {
                provider.AddOnPopUpClosed(OnProviderInitPopUpClosed);
                ShowPopUp("Init", false);
                return ServiceStatus.IN_PROGRESS;
            }

            CheckIfDisplayNotification();
        }
        else
        {
            OnUserConsentChanged(CONSENT_TARGET.ADS, GDPREvents.CONSENT_TYPE.ACCEPTED);
            OnUserConsentChanged(CONSENT_TARGET.COPPA, GDPREvents.CONSENT_TYPE.ACCEPTED);
            OnUserConsentChanged(CONSENT_TARGET.ANALYTICS, GDPREvents.CONSENT_TYPE.ACCEPTED);
            OnUserConsentChanged(CONSENT_TARGET.ALREADY_READ, GDPREvents.CONSENT_TYPE.ACCEPTED);
        }

        OnGDPRInitialized?.Invoke();
        return ServiceStatus.IN_PROGRESS;
    }

    /// <summary>Drops the provider; the record and the static listeners stay.</summary>
    public void Reset() => _provider = null;

    public GDPREvents.CONSENT_TYPE GetUserConsent(CONSENT_TARGET key) => _userData.GetConsent(key.ToString());

    public GDPREvents.CONSENT_TYPE GetUserConsent(string key) => _userData.GetConsent(key);

    /// <summary>Opens the consent-choice page (for example from the settings); nothing outside Europe.</summary>
    public void ShowPopUp(string location) => ShowPopUp(location, true);

    public void ShowPopUp(string location, bool force)
    {
        if (OffMainThread(() => ShowPopUp(location, force)))
        {
            return;
        }

        if (!GDPRBridge.Instance.IsUserInEurope)
        {
            return;
        }

        GDPREvents.PopUpShow(true, location);
        if (force)
        {
            _provider?.ReShowPopUp(location);
        }
        else
        {
            _provider?.ShowInitPopUp(location);
        }
    }

    /// <summary>At the next update, shows the notification page when something is not accepted.</summary>
    public void CheckIfDisplayNotification()
    {
        MainThreadExecutor.ExecuteInUpdate(() =>
        {
            if (_userData.NotAllAccepted)
            {
                _provider?.ShowNotification();
            }
        });
    }

    /// <summary>Records one answer; a change is reported, signalled and saved, an unchanged one does nothing.</summary>
    public void OnUserConsentChanged(CONSENT_TARGET key, GDPREvents.CONSENT_TYPE consentType)
    {
        if (OffMainThread(() => OnUserConsentChanged(key, consentType)))
        {
            return;
        }

        var oldConsent = GetUserConsent(key);
        if (!_userData.SetConsent(key.ToString(), consentType))
        {
            return;
        }

        GDPREvents.ConsentChange(key, consentType);
        OnConsentChanged?.Invoke(key, oldConsent, consentType);
        Save();
    }

    public void Save() => DataCache.SetObject(CONSENT_CACHE_KEY, _userData, KitJson.Stored<UserData>());

    /// <summary>Deletes the stored record; the one in memory stays.</summary>
    public void ClearCache() => DataCache.DeleteKey(CONSENT_CACHE_KEY);

    public void DefineProvider() => _provider = new KorvelGDPRProvider();

    public void OnGDPRInitializedCallback()
    {
        OnGDPRInitialized -= OnGDPRInitializedCallback;
        OnInitialized?.Invoke(this, ServiceStatus.SUCCESS);
    }

    public void OnProviderInitPopUpClosed()
    {
        _provider?.RemoveOnPopUpClosed(OnProviderInitPopUpClosed);
        CheckIfDisplayNotification();
        OnGDPRInitialized?.Invoke();
    }

    public void OnProviderPopUpClosed()
    {
        CheckIfDisplayNotification();
        OnPopUpClosed?.Invoke();
    }

    /// <summary>Forgets the static listeners. Tests only.</summary>
    internal static void ResetStatics()
    {
        OnPopUpShown = null;
        OnConsentChanged = null;
        OnGDPRInitialized = null;
        OnPopUpClosed = null;
    }

    // The pop-up and the signals live on the main thread: a call from elsewhere runs there at the next update.
    private static bool OffMainThread(Action action)
    {
        if (World.Current is not { IsMainThread: false })
        {
            return false;
        }

        MainThreadExecutor.ExecuteInUpdate(action);
        return true;
    }

    private static UserData LoadUserData()
    {
        try
        {
            return DataCache.GetObject(CONSENT_CACHE_KEY, KitJson.Stored<UserData>()) ?? new UserData();
        }
        catch (Exception e) when (e is JsonException or InvalidCastException or NotSupportedException or InvalidOperationException)
        {
            // An unreadable record counts as none: the person is asked again rather than the service failing.
            ShellLog.LogWarning(ShellLog.LogSource.GDPR, "The stored consent record could not be read; it counts as absent: " + e.Message);
            return new UserData();
        }
    }
}
