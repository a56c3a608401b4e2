using Cellblock.Kit.Analytics;
using Cellblock.Kit.Privacy;
using Cellblock.Kit.Services;
using Cellblock.Kit.Shell;

namespace Cellblock.Desktop.Tests.Support;

/// <summary>The kit's process-wide state, put back as a fresh process has it, before and after a composed-kit test.</summary>
internal static class KitStatics
{
    public static void Reset()
    {
        ServicesManager.ResetStatics();
        MainThreadExecutor.ResetStatics();
        GameTimer.ResetStatics();
        DataCache.ResetForNewProcess();
        ShellLog.ResetStatics();
        AnalyticsProviderConfig.ResetInstance();
        AnalyticsRegistry.ResetToKitTypes();
        HyperCasualGameEvents.ResetStatics();
        CommonEvents.ResetStatics();
        GamePerformanceTracker.ResetStatics();
        GDPRManager.ResetStatics();
        GDPRBridge.ResetStatics();
        GDPRConfig.ResetStatics();
        IdfaAndroidBridge.ResetBridgeStatics();
        OrbSingleton<IdfaInternalManager>.ResetStatics();
    }
}
