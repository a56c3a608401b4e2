namespace Cellblock.Kit.Analytics.Providers.Facebook;

/// <summary>The calls the kit makes on the Facebook library. Main thread.</summary>
public interface IFacebookClient
{
    /// <summary>
    /// Asks the library to initialise; it calls <paramref name="onInitComplete"/> when done (check <see cref="IsInitialized"/>)
    /// and <paramref name="onHideUnity"/> with whether the game is shown when it hides or shows the game.
    /// </summary>
    void Init(Action onInitComplete, Action<bool> onHideUnity);

    bool IsInitialized { get; }

    void ActivateApp();

    void LogPurchase(double amount, string currency, Dictionary<string, object?> parameters);

    void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object?> parameters);
}
