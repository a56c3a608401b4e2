using Cellblock.Kit.Composition;
using Cellblock.Kit.Services;

namespace Cellblock.Kit.Analytics;

/// <summary>Shared plumbing of the standard event sets: the center of the running services manager.</summary>
internal static class StandardEvents
{
    /// <summary>The analytics center, or null when no manager or no center runs.</summary>
    public static AnalyticsCenter? Center =>
        ServicesManager.Instance is { } manager ? ServicesManagerGettersGenerated.GetAnalyticsCenter(manager) : null;

    /// <summary>Adds the custom pairs whose keys the set has not filled itself.</summary>
    public static void AddCustom(Dictionary<string, object?> parameters, Dictionary<string, object?>? customParameters)
    {
        if (customParameters is null)
        {
            return;
        }

        foreach (var pair in customParameters)
        {
            parameters.TryAdd(pair.Key, pair.Value);
        }
    }
}
