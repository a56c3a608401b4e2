/*
 * Forwards events and successful purchases to the Facebook library through the client that
 * FacebookWrapper.Instance owns, so instances of this provider share one client. Init stores the
 * record and asks the wrapper to start the library. IsReady follows the client's own state, which
 * may turn true only after Init has returned.
 */
namespace Cellblock.Kit.Analytics.Providers.Facebook;

/// <summary>Facebook: app events and purchases. Ready once the library has finished initialising.</summary>
public sealed class FacebookAnalytics : IAnalyticsProvider
{
    public IFacebookClient Client => FacebookWrapper.Instance.Client;

    public override bool IsReady => Client.IsInitialized;

    public override string Name => "Facebook";

    public override void Init(AnalyticsConfigTemplate? config)
    {
        if (config is null)
        {
            WarningAboutNullConfig();
            return;
        }

        configuration = config;
        FacebookWrapper.Instance.Init();

        // Runs right after the request, before the library has answered.
        FlushInitCallBacks();
    }

    public override void SendTransaction(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity, double unitPrice, Dictionary<string, object?>? additionalParameters, string? otherInfos)
    {
        // A purchase reported as START and then SUCCEED is logged once, at SUCCEED.
        if (status != PURCHASE_STATUS.SUCCEED)
        {
            return;
        }

        var parameters = new Dictionary<string, object?>
        {
            ["productId"] = productId,
            ["quantity"] = quantity,
            ["unitPrice"] = unitPrice,
            ["purchaseFunnelId"] = purchaseFunnelId,
            ["otherInfos"] = otherInfos,
        };
        if (additionalParameters is not null)
        {
            foreach (var pair in additionalParameters)
            {
                // TryAdd keeps the values set above: an additional "quantity" is ignored, while a
                // new key such as "receipt" is added.
                parameters.TryAdd(pair.Key, pair.Value);
            }
        }

        Client.LogPurchase(unitPrice, currencyCode, parameters);
    }

    public override void SendEvent(string key, float value, Dictionary<string, object?> parameters) =>
        Client.LogAppEvent(key, value, parameters);
}
