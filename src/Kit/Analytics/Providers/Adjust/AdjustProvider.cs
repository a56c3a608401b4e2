/*
 * Sends the user's identity and purchase events to Adjust through an IAdjustClient that the
 * constructor takes from CreateClient. Init comes first: it stores the record from which
 * SendTransaction later reads its event token, starts the library and then runs the waiting
 * callbacks. Readiness is asked of the client each time and not kept here.
 */
using System.Globalization;
using Cellblock.Engine;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Privacy;
using Cellblock.Kit.Telvane;

namespace Cellblock.Kit.Analytics.Providers.Adjust;

/// <summary>Adjust: attribution and purchase revenue. Receives no gameplay events and no user properties.</summary>
public sealed class AdjustProvider : IAnalyticsProvider
{
    public AdjustProvider() => Client = CreateClient();

    /// <summary>Makes each provider's library; the host may swap in a platform library.</summary>
    public static Func<IAdjustClient> CreateClient { get; set; } = static () => new DesktopAdjustClient();

    public IAdjustClient Client { get; }

    public override bool IsReady => Client.IsEnabled();

    public override string Name => "Adjust";

    public override void Init(AnalyticsConfigTemplate? config)
    {
        if (config is null)
        {
            WarningAboutNullConfig();
            return;
        }

        configuration = config;
        var adjust = config as AdjustAnalyticsConfig;
        if (World.Current is { } world)
        {
            Client.CreateComponent(world.Create("Adjust"), startManually: true);
        }

        // A record of another type leaves adjust null, which gives an empty app token and the
        // Sandbox environment.
        var adjustConfig = new AdjustConfig(
            adjust?.AdjustAppTokenAndroid ?? string.Empty,
            adjust?.ForProduction == true ? AdjustEnvironment.Production : AdjustEnvironment.Sandbox,
            AllowSuppressLogLevel: false)
        {
            LogLevel = AdjustLogLevel.Error,
            SendInBackground = true,
            EventBufferingEnabled = true,
            LaunchDeferredDeeplink = true,
        };

        var userId = BuildUserId();
        Log.Info("[Adjust] Set User Id to: " + userId);
        // Added before Start, so that the first session already carries the id.
        Client.AddSessionCallbackParameter("user_id_concat", userId);
        Client.Start(adjustConfig);
        // Comes after Start because the desktop client reports itself enabled only from then on;
        // actions registered earlier were queued.
        FlushInitCallBacks();
    }

    public override void SetUserConsent(bool consent)
    {
    }

    public override void SendTransaction(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity, double unitPrice, Dictionary<string, object?>? additionalParameters, string? otherInfos)
    {
        var token = (configuration as AdjustAnalyticsConfig)?.AdjustIAPEventTokenAndroid ?? string.Empty;
        var adjustEvent = new AdjustEvent(token);
        adjustEvent.AddCallbackParameter("product_id", productId);
        adjustEvent.AddCallbackParameter("quantity", quantity.ToString(CultureInfo.InvariantCulture));
        adjustEvent.AddCallbackParameter("unit_price", unitPrice.ToString(CultureInfo.CurrentCulture));
        // Revenue is the total, while the unit_price parameter is for one item: 2 items at 4.99
        // give 9.98.
        adjustEvent.SetRevenue(unitPrice * quantity, currencyCode);
        adjustEvent.TransactionId = purchaseFunnelId;
        adjustEvent.AddCallbackParameter("other_infos", otherInfos ?? "{}");
        Client.TrackEvent(adjustEvent);
    }

    public override void SendEvent(string key, float value, Dictionary<string, object?> parameters)
    {
    }

    /// <summary>
    /// Joins the Telvane user id and the device id with a bar: "u1" and "d1" give "u1|d1". The bar
    /// stays when a part is missing, so "u1|" means that the device id was not permitted or not
    /// found.
    /// </summary>
    private static string BuildUserId()
    {
        var userId = (TelvaneClient.GetUserId() ?? string.Empty) + "|";
        if (DeviceIdentifierManager.CanUseDeviceIdentifier())
        {
            var deviceId = DeviceIdentifierManager.GetDeviceIdentifier();
            if (string.IsNullOrEmpty(deviceId))
            {
                Log.Error("Korvel device Id not found.");
            }
            else
            {
                userId += deviceId;
            }
        }

        return userId;
    }
}
