using Cellblock.Engine;
using Cellblock.Engine.Storage;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Analytics.Providers;
using Cellblock.Kit.Analytics.Providers.Adjust;
using Cellblock.Kit.Analytics.Providers.Facebook;
using Cellblock.Kit.Analytics.Providers.GameAnalytics;
using Cellblock.Kit.Composition;
using Cellblock.Kit.Services;
using Cellblock.Kit.Telvane;
using Cellblock.Kit.Telvane.PubSub;
using Cellblock.Kit.Tests.Support;
using Cellblock.Testing;

namespace Cellblock.Kit.Tests.Analytics.Support;

/// <summary>
/// A fresh kit process for the services and analytics tests: every static back to its start, a headless world, and the
/// center's real-time waits measured on the world's manual clock.
/// </summary>
internal sealed class AnalyticsHost : IDisposable
{
    private readonly FrameTimeProvider _timing;

    public AnalyticsHost(string? contentRoot = null, StoredPreferences? preferences = null)
    {
        ResetStatics();
        Kit = new KitHost(contentRoot, preferences);
        _timing = new FrameTimeProvider(Kit.World);
        AnalyticsCenter.Timing = _timing;
        TelvaneClient.Timing = _timing;
    }

    public KitHost Kit { get; }

    public TestHost Host => Kit.Host;

    public World World => Kit.World;

    public StoredPreferences Preferences => Kit.Preferences;

    /// <summary>Boots the kit with a services list holding the analytics center only.</summary>
    public AnalyticsCenter BootWithCenter()
    {
        var manager = KitBootstrap.AddTo(World, new ServicesManagerSettings().Add<AnalyticsCenter>());
        return manager.GetService<AnalyticsCenter>()!;
    }

    public static void ResetStatics()
    {
        ServicesManager.ResetStatics();
        AnalyticsProviderConfig.ResetInstance();
        AnalyticsRegistry.ResetToKitTypes();
        FacebookWrapper.ResetInstance();
        FacebookWrapper.CreateClient = static () => new DesktopFacebookClient();
        AdjustProvider.CreateClient = static () => new DesktopAdjustClient();
        GameAnalyticsProvider.CreateClient = static () => new DesktopGameAnalyticsClient();
        HyperCasualGameEvents.ResetStatics();
        CommonEvents.ResetStatics();
        GamePerformanceTracker.ResetStatics();
        AnalyticsCenter.Timing = TimeProvider.System;
        GoogleTelvane.ResetStatics();
        PubSubWrapper.ResetForNewProcess();
    }

    public void Dispose()
    {
        ResetStatics();
        Kit.Dispose();

        // Waits this run left pending stay on its world's clock, which no longer moves: a center poll or a Telvane
        // batch timer of this test can never wake during a later one and publish into its transport.
        AnalyticsCenter.Timing = _timing;
        TelvaneClient.Timing = _timing;
    }
}
