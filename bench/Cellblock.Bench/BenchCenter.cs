using Cellblock.Engine;
using Cellblock.Engine.Logging;
using Cellblock.Engine.Storage;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Shell;

namespace Cellblock.Bench;

/// <summary>A started analytics center over the given providers, in a headless world, with its gates open.</summary>
internal static class BenchCenter
{
    public static (World World, AnalyticsCenter Center) Start(params Func<IAnalyticsProvider>[] providers)
    {
        Log.StandardErrorEnabled = false;
        MainThreadExecutor.ResetStatics();
        DataCache.ResetForNewProcess();
        AnalyticsProviderConfig.ResetInstance();
        AnalyticsRegistry.SetProviders(providers);
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Preferences = StoredPreferences.InMemory() });
        var center = new AnalyticsCenter();
        center.Init();

        // The start-up's own user property holds the center gate until its first 200 ms poll.
        var until = DateTime.UtcNow.AddSeconds(1);
        while (DateTime.UtcNow < until)
        {
            world.Step(1 / 60f);
            Thread.Sleep(5);
        }

        return (world, center);
    }
}
