/*
 * Writes the calls of GameAnalyticsProvider to Calls, which AnalyticsProvidersView reads for the
 * debug page. It keeps no state besides that log, so it accepts calls in any order, even before
 * Initialize.
 */
using Cellblock.Engine;

namespace Cellblock.Kit.Analytics.Providers.GameAnalytics;

/// <summary>Desktop form of the GameAnalytics library: records every call.</summary>
public sealed class DesktopGameAnalyticsClient : IGameAnalyticsClient
{
    public ProviderCallLog Calls { get; } = new();

    public void CreateComponents(GameObject host) => Calls.Record(nameof(CreateComponents), host.Name);

    public void Initialize() => Calls.Record(nameof(Initialize));

    public void NewDesignEvent(string eventName, float eventValue) => Calls.Record(nameof(NewDesignEvent), eventName, eventValue);

    /// <summary>
    /// Receipt and signature are null when the purchase brought none; the debug page prints them as
    /// "null".
    /// </summary>
    public void NewBusinessEventGooglePlay(string currency, int amount, string itemType, string itemId, string cartType, string? receipt, string? signature) =>
        Calls.Record(nameof(NewBusinessEventGooglePlay), currency, amount, itemType, itemId, cartType, receipt, signature);
}
