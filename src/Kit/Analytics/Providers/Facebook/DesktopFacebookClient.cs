namespace Cellblock.Kit.Analytics.Providers.Facebook;

/// <summary>
/// Desktop form of the Facebook library: records every call. It finishes initialising inside Init unless
/// <see cref="HoldInitialization"/> is set, in which case <see cref="CompleteInitialization"/> finishes it.
/// </summary>
public sealed class DesktopFacebookClient : IFacebookClient
{
    private Action? _onInitComplete;
    private Action<bool>? _onHideUnity;
    private volatile bool _initialized;

    public ProviderCallLog Calls { get; } = new();

    /// <summary>Keeps the library starting until <see cref="CompleteInitialization"/>.</summary>
    public bool HoldInitialization { get; set; }

    public bool IsInitialized => _initialized;

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        Calls.Record(nameof(Init));
        _onInitComplete = onInitComplete;
        _onHideUnity = onHideUnity;
        if (!HoldInitialization)
        {
            CompleteInitialization(true);
        }
    }

    /// <summary>Ends a held start-up, successfully or not, and answers the library's callback.</summary>
    public void CompleteInitialization(bool success)
    {
        _initialized = success;
        _onInitComplete?.Invoke();
    }

    /// <summary>Plays the library hiding (false) or showing (true) the game.</summary>
    public void ShowGame(bool isGameShown) => _onHideUnity?.Invoke(isGameShown);

    public void ActivateApp() => Calls.Record(nameof(ActivateApp));

    public void LogPurchase(double amount, string currency, Dictionary<string, object?> parameters) =>
        Calls.Record(nameof(LogPurchase), amount, currency, parameters);

    public void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object?> parameters) =>
        Calls.Record(nameof(LogAppEvent), logEvent, valueToSum, parameters);
}
