/*
 * Turns gameplay events into GameAnalytics design events and successful purchases into Google Play
 * business events, through an IGameAnalyticsClient that the constructor takes from CreateClient.
 * Init stores the record, gives the library a new object for its components when a world exists,
 * and only then initialises it. SendEvent and SendTransaction do not check that Init has run, so
 * that order is up to the caller.
 */
using System.Globalization;
using Cellblock.Engine;

namespace Cellblock.Kit.Analytics.Providers.GameAnalytics;

/// <summary>GameAnalytics: design events and Google Play business events. Always ready.</summary>
public sealed class GameAnalyticsProvider : IAnalyticsProvider
{
    public GameAnalyticsProvider() => Client = CreateClient();

    /// <summary>Makes each provider's library; the host may swap in a platform library.</summary>
    public static Func<IGameAnalyticsClient> CreateClient { get; set; } = static () => new DesktopGameAnalyticsClient();

    public IGameAnalyticsClient Client { get; }

    /// <summary>
    /// Constant, so RegisterInitializationCallBack runs its action at once, even before Init.
    /// </summary>
    public override bool IsReady => true;

    public override string Name => "GameAnalytics";

    public override void Init(AnalyticsConfigTemplate? config)
    {
        if (config is null)
        {
            WarningAboutNullConfig();
            return;
        }

        configuration = config;
        if (World.Current is { } world)
        {
            Client.CreateComponents(world.Create("GameAnalytics"));
        }

        Client.Initialize();
        FlushInitCallBacks();
    }

    public override void SendTransaction(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity, double unitPrice, Dictionary<string, object?>? additionalParameters, string? otherInfos)
    {
        var receipt = TextOf(additionalParameters, "receipt");
        var signature = TextOf(additionalParameters, "signature");
        if (status != PURCHASE_STATUS.SUCCEED)
        {
            return;
        }

        // The whole-number part times 100: 4.99 gives 400.
        var amount = (int)Math.Truncate(unitPrice) * 100;
        Client.NewBusinessEventGooglePlay(currencyCode, amount, "IAP", productId, string.Empty, receipt, signature);
    }

    /// <summary>
    /// Only the key and value reach the library; the parameters are not passed on.
    /// </summary>
    public override void SendEvent(string key, float value, Dictionary<string, object?> parameters) =>
        Client.NewDesignEvent(key, value);

    /// <summary>
    /// Answers null when the map, the key or its value is missing. Other values become text that
    /// does not vary with the culture: 1.5 gives "1.5" everywhere.
    /// </summary>
    private static string? TextOf(Dictionary<string, object?>? map, string key) =>
        map is not null && map.TryGetValue(key, out var value) && value is not null ? Convert.ToString(value, CultureInfo.InvariantCulture) : null;
}
