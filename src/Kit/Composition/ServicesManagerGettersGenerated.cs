using Cellblock.Kit.Analytics;
using Cellblock.Kit.Privacy;
using Cellblock.Kit.Services;

namespace Cellblock.Kit.Composition;

/// <summary>
/// One getter per registered service that keeps its answer, so later calls skip the lookup. The kept answer belongs
/// to the manager that gave it: a new manager (a new world) is asked again. A null answer is not kept.
/// </summary>
public static class ServicesManagerGettersGenerated
{
    private static Kept<IdfaManager>? _idfaManager;
    private static Kept<DeviceLocationManager>? _deviceLocationManager;
    private static Kept<GDPRManager>? _gdprManager;
    private static Kept<AnalyticsCenter>? _analyticsCenter;

    public static IdfaManager? GetIdfaManager(ServicesManager manager) => Get(manager, ref _idfaManager);

    public static DeviceLocationManager? GetDeviceLocationManager(ServicesManager manager) => Get(manager, ref _deviceLocationManager);

    public static GDPRManager? GetGDPRManager(ServicesManager manager) => Get(manager, ref _gdprManager);

    public static AnalyticsCenter? GetAnalyticsCenter(ServicesManager manager) => Get(manager, ref _analyticsCenter);

    private static T? Get<T>(ServicesManager manager, ref Kept<T>? kept) where T : class
    {
        // One reference holds manager and service together, so a getter on a pool thread never pairs them wrongly.
        if (Volatile.Read(ref kept) is { } k && ReferenceEquals(k.Manager, manager))
        {
            return k.Service;
        }

        var service = manager.GetService<T>();
        if (service is not null)
        {
            Volatile.Write(ref kept, new Kept<T>(manager, service));
        }

        return service;
    }

    private sealed record Kept<T>(ServicesManager Manager, T Service);
}
