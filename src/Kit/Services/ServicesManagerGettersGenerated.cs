using Cellblock.Kit.Analytics;

namespace Cellblock.Kit.Services;

/// <summary>
/// One getter per registered service that keeps its answer, so later calls skip the lookup. The kept answer belongs
/// to the manager that gave it: a new manager (a new world) is asked again. A null answer is not kept.
/// </summary>
public static class ServicesManagerGettersGenerated
{
    private static (ServicesManager Manager, AnalyticsCenter Service)? _analyticsCenter;

    public static AnalyticsCenter? GetAnalyticsCenter(ServicesManager manager) => Get(manager, ref _analyticsCenter);

    private static T? Get<T>(ServicesManager manager, ref (ServicesManager Manager, T Service)? kept) where T : class
    {
        if (kept is { } k && ReferenceEquals(k.Manager, manager))
        {
            return k.Service;
        }

        var service = manager.GetService<T>();
        if (service is not null)
        {
            kept = (manager, service);
        }

        return service;
    }
}
