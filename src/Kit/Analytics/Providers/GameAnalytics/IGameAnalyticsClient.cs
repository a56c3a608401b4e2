using Cellblock.Engine;

namespace Cellblock.Kit.Analytics.Providers.GameAnalytics;

/// <summary>The calls the GameAnalytics adapter makes on the GameAnalytics library. Main thread.</summary>
public interface IGameAnalyticsClient
{
    /// <summary>Adds the library's component and its special-events component to <paramref name="host"/>, kept for the whole run.</summary>
    void CreateComponents(GameObject host);

    void Initialize();

    void NewDesignEvent(string eventName, float eventValue);

    void NewBusinessEventGooglePlay(string currency, int amount, string itemType, string itemId, string cartType, string? receipt, string? signature);
}
