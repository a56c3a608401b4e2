using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Privacy;
using Cellblock.Kit.Services;

namespace Cellblock.Kit.Composition;

/// <summary>
/// The kit's own service types, registered when the kit's assembly loads, so the registry knows them from its first
/// use without the services layer naming the services it manages. One line per service.
/// </summary>
internal static class KitServiceTypes
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Registering the kit's services at load is the point: the registry must know them before any lookup.")]
    internal static void RegisterAll()
    {
        ServiceRegistry.RegisterClass<IdfaManager>();
        ServiceRegistry.RegisterClass<DeviceLocationManager>();
        ServiceRegistry.RegisterClass<GDPRManager>();
        ServiceRegistry.RegisterClass<AnalyticsCenter>();
    }
}
