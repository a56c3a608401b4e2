/*
 * Boots the real analytics center with its provider adapters and checks which calls, with which
 * arguments, arrive in the desktop clients that stand behind them. Most tests follow one path:
 * StartCenter boots the kit and runs the clock, the test sends a transaction, event or property
 * through the center, advances simulated time where delivery is queued, and reads the client's
 * recorded Calls. The cast helpers need a booted center, because they look the adapters up in its
 * Providers. The host and the current culture are set up per test and put back in Dispose.
 */
using System.Globalization;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Analytics.Providers;
using Cellblock.Kit.Analytics.Providers.Adjust;
using Cellblock.Kit.Analytics.Providers.Facebook;
using Cellblock.Kit.Analytics.Providers.GameAnalytics;
using Cellblock.Kit.Telvane;
using Cellblock.Kit.Tests.Analytics.Support;
using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Analytics.Providers;

/// <summary>The three adapters behind the real center, with their recording desktop libraries.</summary>
public sealed class AdapterTests : IDisposable
{
    private readonly AnalyticsHost _host = new();
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body changes the culture,
    /// so Dispose can put the old one back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// Number text compared below, such as "0.99", would otherwise depend on the regional settings
    /// of the machine.
    /// </summary>
    public AdapterTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _host.Dispose();
    }

    /// <summary>
    /// The 0.3 simulated seconds outlast the center's longest wait of 200 ms, so the adapters are
    /// ready and their start-up calls recorded when a test begins.
    /// </summary>
    private AnalyticsCenter StartCenter()
    {
        var center = _host.BootWithCenter();
        _host.Host.Advance(0.3);
        return center;
    }

    /// <summary>
    /// Both casts hold only while the adapter's factory makes the desktop client; AnalyticsHost
    /// installs that factory again whenever it resets the statics.
    /// </summary>
    private static DesktopAdjustClient Adjust(AnalyticsCenter c) => (DesktopAdjustClient)((AdjustProvider)c.Providers!["Adjust"]).Client;

    private static DesktopFacebookClient Facebook(AnalyticsCenter c) => (DesktopFacebookClient)((FacebookAnalytics)c.Providers!["Facebook"]).Client;

    private static DesktopGameAnalyticsClient GameAnalytics(AnalyticsCenter c) => (DesktopGameAnalyticsClient)((GameAnalyticsProvider)c.Providers!["GameAnalytics"]).Client;

    [Fact]
    public void The_center_holds_the_three_adapters_and_each_starts_its_library_as_listed()
    {
        // Capture has to begin before the boot, because the user id line checked below is written
        // while the center starts.
        using var log = Log.Capture();
        var center = StartCenter();

        Assert.Equal(["GoogleTelvane", "Adjust", "Facebook", "GameAnalytics"], center.Providers!.Keys);
        Assert.All(center.Providers.Values, p => Assert.True(p.IsReady));

        Assert.Equal(["CreateComponent", "AddSessionCallbackParameter", "Start"], Adjust(center).Calls.Snapshot().Select(c => c.Name));
        Assert.Equal(["Adjust", true], Adjust(center).Calls.Named("CreateComponent")[0].Arguments);
        var telvaneUserId = TelvaneClient.GetUserId();
        Assert.Matches("^[0-9a-f]{32}$", telvaneUserId);
        // The parameter is the user id with a bar after it and nothing behind the bar; the log
        // line further down shows the same joined text.
        Assert.Equal(["user_id_concat", telvaneUserId + "|"], Adjust(center).Calls.Named("AddSessionCallbackParameter")[0].Arguments);
        var config = (AdjustConfig)Adjust(center).Calls.Named("Start")[0].Arguments[0]!;
        Assert.Equal(new AdjustConfig("", AdjustEnvironment.Sandbox, false) { LogLevel = AdjustLogLevel.Error, SendInBackground = true, EventBufferingEnabled = true, LaunchDeferredDeeplink = true }, config);
        Assert.Contains("[Adjust] Set User Id to: " + telvaneUserId + "|", log.Lines);

        // Take(2) pins only the opening order of these two libraries, so further start-up calls
        // are allowed, while Adjust's list above must match in full.
        Assert.Equal(["Init", "ActivateApp"], Facebook(center).Calls.Snapshot().Select(c => c.Name).Take(2));
        Assert.Equal(["CreateComponents", "Initialize"], GameAnalytics(center).Calls.Snapshot().Select(c => c.Name).Take(2));
        Assert.NotNull(_host.World.RootObjects.SingleOrDefault(o => o.Name == "GameAnalytics"));
    }

    [Fact]
    public void A_purchase_of_three_at_099_gives_the_figures_each_library_expects()
    {
        var center = StartCenter();

        // One purchase gives three different figures: Adjust gets the total, 3 x 0.99 = 2.97,
        // Facebook gets the unit price 0.99 with the quantity as a parameter, and GameAnalytics
        // gets the whole part of 0.99 times 100, which is 0.
        _ = center.SendTransaction(PURCHASE_STATUS.SUCCEED, "funnel-1", "coins", "EUR", 3, 0.99, new() { ["receipt"] = "r", ["signature"] = "s", ["extra"] = 7 });
        _host.Host.Advance(0.1);

        var tracked = (AdjustEvent)Assert.Single(Adjust(center).Calls.Named("TrackEvent")).Arguments[0]!;
        // Compared to ten decimals because a binary floating-point product need not be exactly
        // 2.97.
        Assert.Equal(2.97, tracked.Revenue!.Value, 10);
        Assert.Equal("EUR", tracked.Currency);
        Assert.Equal("funnel-1", tracked.TransactionId);
        // Receipt, signature and the extra entry do not reach Adjust, and absent other infos
        // become "{}" here, whereas Facebook below receives null for them.
        Assert.Equal(
            [new("product_id", "coins"), new("quantity", "3"), new("unit_price", "0.99"), new("other_infos", "{}")],
            tracked.CallbackParameters);

        var purchase = Assert.Single(Facebook(center).Calls.Named("LogPurchase")).Arguments;
        Assert.Equal(0.99, purchase[0]);
        Assert.Equal("EUR", purchase[1]);
        // The caller's three additional entries are merged with the five the adapter builds
        // itself, and numbers keep their types instead of turning into text.
        Assert.Equal(
            new Dictionary<string, object?> { ["productId"] = "coins", ["quantity"] = 3, ["unitPrice"] = 0.99, ["purchaseFunnelId"] = "funnel-1", ["otherInfos"] = null, ["receipt"] = "r", ["signature"] = "s", ["extra"] = 7 },
            (Dictionary<string, object?>)purchase[2]!);

        var business = Assert.Single(GameAnalytics(center).Calls.Named("NewBusinessEventGooglePlay")).Arguments;
        Assert.Equal(["EUR", 0, "IAP", "coins", "", "r", "s"], business);
    }

    /// <summary>
    /// The fraction is dropped before the multiplication: 4.99 becomes 4 and then 400, 12.5 becomes
    /// 12 and then 1200. The quantity of 5 passed below leaves the amount unchanged.
    /// </summary>
    [Theory]
    [InlineData(4.99, 400)]
    [InlineData(0.99, 0)]
    [InlineData(12.5, 1200)]
    public void GameAnalytics_takes_the_whole_part_of_the_unit_price_times_100(double unitPrice, int amount)
    {
        // Used without a center, yet the client is still the recording one, because creating _host
        // has reset the client factories.
        var provider = new GameAnalyticsProvider();
        provider.Init(new GameAnalyticsConfig());

        provider.SendTransaction(PURCHASE_STATUS.SUCCEED, "f", "p", "USD", 5, unitPrice, null, null);

        var call = Assert.Single(((DesktopGameAnalyticsClient)provider.Client).Calls.Named("NewBusinessEventGooglePlay"));
        Assert.Equal(amount, call.Arguments[1]);
        // With no additional parameters there is no receipt to pick out, so its argument stays
        // null.
        Assert.Null(call.Arguments[5]);
    }

    [Fact]
    public void A_cancelled_purchase_reaches_none_as_a_transaction_only_the_gameplay_libraries_as_an_event()
    {
        var center = StartCenter();

        _ = center.SendTransaction(PURCHASE_STATUS.CANCELLED, "f", "coins", "EUR", 1, 0.99);
        _host.Host.Advance(0.1);

        Assert.Empty(Adjust(center).Calls.Named("TrackEvent"));
        Assert.Empty(Facebook(center).Calls.Named("LogPurchase"));
        Assert.Empty(GameAnalytics(center).Calls.Named("NewBusinessEventGooglePlay"));
        // The predicate lets other app events pass and demands exactly one with this name, sent
        // with the value 1.
        var appEvent = Assert.Single(Facebook(center).Calls.Named("LogAppEvent"), c => (string)c.Arguments[0]! == "purchase cancelled");
        Assert.Equal(1f, appEvent.Arguments[1]);
        Assert.Equal("coins", ((Dictionary<string, object?>)appEvent.Arguments[2]!)["product id"]);
        Assert.Single(GameAnalytics(center).Calls.Named("NewDesignEvent"), c => (string)c.Arguments[0]! == "purchase cancelled");
    }

    [Fact]
    public void Gameplay_events_reach_Facebook_with_parameters_and_GameAnalytics_as_design_events_but_not_Adjust()
    {
        var center = StartCenter();

        // The key arrives in lower case with its underscore turned into a space, so "Level_Up"
        // becomes "level up". Adjust is named as a target on purpose: its adapter must drop the
        // event.
        center.SendEvent("Level_Up", ["Adjust", "Facebook", "GameAnalytics"], 4f, new() { ["k"] = 1 });

        var fb = Assert.Single(Facebook(center).Calls.Named("LogAppEvent"));
        Assert.Equal("level up", fb.Arguments[0]);
        Assert.Equal(4f, fb.Arguments[1]);
        Assert.Equal(1, ((Dictionary<string, object?>)fb.Arguments[2]!)["k"]);
        Assert.Equal(["level up", 4f], Assert.Single(GameAnalytics(center).Calls.Named("NewDesignEvent")).Arguments);
        Assert.Empty(Adjust(center).Calls.Named("TrackEvent"));
    }

    [Fact]
    public void Facebook_events_wait_until_the_library_answers_and_a_failed_start_is_logged_and_keeps_them_waiting()
    {
        KitHost.ShowAllSources();
        var client = new DesktopFacebookClient { HoldInitialization = true };
        // Must come after _host exists, since its constructor resets this factory, and before the
        // boot, which creates the client. Returning one held instance lets the test decide when
        // initialization is answered.
        FacebookWrapper.CreateClient = () => client;
        using var log = Log.Capture();
        var center = StartCenter();
        var callbacks = 0;
        center.RegisterProvidersInitCallBack("Facebook", () => callbacks++);

        center.SendEvent("e1", ["Facebook", "GameAnalytics"]);
        _host.Host.Advance(0.5);
        Assert.Empty(client.Calls.Named("LogAppEvent"));
        // GameAnalytics already has its copy, so one provider that is not ready does not hold back
        // the others.
        Assert.Single(GameAnalytics(center).Calls.Named("NewDesignEvent"));

        client.CompleteInitialization(false);
        _host.Host.Advance(0.5);
        Assert.Contains("[shell]: Failed to Initialize the Facebook SDK", log.Lines);
        Assert.Empty(client.Calls.Named("LogAppEvent"));
        Assert.Equal(0, callbacks);

        // A later success still releases the event kept through the failure, and it arrives once,
        // along with the app activation.
        client.CompleteInitialization(true);
        _host.Host.Advance(0.1);
        Assert.Equal(["e1"], client.Calls.Named("LogAppEvent").Select(c => c.Arguments[0]));
        Assert.Single(client.Calls.Named("ActivateApp"));
    }

    [Fact]
    public void While_Facebook_hides_the_game_time_stands_still()
    {
        var center = StartCenter();

        Facebook(center).ShowGame(false);
        Assert.Equal(0f, _host.World.Time.TimeScale);
        Facebook(center).ShowGame(true);
        Assert.Equal(1f, _host.World.Time.TimeScale);
    }

    [Fact]
    public void Adjust_ignores_consent_user_properties_and_events()
    {
        var center = StartCenter();

        _ = center.SetUserProperty("k", 1, ["Adjust"]);
        center.SendEvent("e", ["Adjust"]);
        _host.Host.Advance(0.1);

        // This is exactly the start-up list, so neither the property nor the event added a call.
        Assert.Equal(["CreateComponent", "AddSessionCallbackParameter", "Start"], Adjust(center).Calls.Snapshot().Select(c => c.Name));
    }

    [Fact]
    public void The_analytics_page_lists_each_provider_with_its_last_calls()
    {
        var center = StartCenter();
        center.SendEvent("page", ["Facebook", "GameAnalytics"]);

        // The limit applies per provider: Adjust has three recorded calls, and the page shows its
        // last two.
        var page = AnalyticsProvidersView.GetLastCalls(2);

        Assert.Equal(["GoogleTelvane", "Adjust", "Facebook", "GameAnalytics"], page.Select(p => p.Provider));
        Assert.Empty(page[0].Calls);
        Assert.Equal(["AddSessionCallbackParameter", "Start"], page[1].Calls.Select(c => c.Name));
        Assert.Equal("LogAppEvent", page[2].Calls[^1].Name);
        // The event was sent without a value, and the 1 in this text is the default.
        Assert.Contains("NewDesignEvent(page, 1)", AnalyticsProvidersView.Describe(), StringComparison.Ordinal);
    }
}
