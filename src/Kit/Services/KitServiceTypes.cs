using Cellblock.Kit.Analytics;
using Cellblock.Kit.Privacy;

namespace Cellblock.Kit.Services;

/// <summary>The kit's own service types, known to the registry from its first use. One line per service.</summary>
internal static class KitServiceTypes
{
    public static void RegisterAll()
    {
        ServiceRegistry.RegisterClass<IdfaManager>();
        ServiceRegistry.RegisterClass<DeviceLocationManager>();
        ServiceRegistry.RegisterClass<GDPRManager>();
        ServiceRegistry.RegisterClass<AnalyticsCenter>();
    }
}
