using System.Globalization;
using System.Text;
using Cellblock.Kit.Analytics.Providers.Adjust;
using Cellblock.Kit.Analytics.Providers.Facebook;
using Cellblock.Kit.Analytics.Providers.GameAnalytics;
using Cellblock.Kit.Composition;
using Cellblock.Kit.Services;
using Cellblock.Kit.Telvane.PubSub;

namespace Cellblock.Kit.Analytics.Providers;

/// <summary>
/// Read-only view for the debug console's analytics page: per provider of the running center, the last calls its
/// desktop library recorded, then the Telvane transport's state. Providers without a recording library list no calls. Main thread.
/// </summary>
public static class AnalyticsProvidersView
{
    /// <summary>One entry per provider, in the center's order; empty when no center has started.</summary>
    public static IReadOnlyList<ProviderCalls> GetLastCalls(int perProvider = 20)
    {
        var center = ServicesManager.Instance is { } manager ? ServicesManagerGettersGenerated.GetAnalyticsCenter(manager) : null;
        if (center?.Providers is not { } providers)
        {
            return [];
        }

        var list = new List<ProviderCalls>(providers.Count);
        foreach (var provider in providers.Values)
        {
            var calls = LogOf(provider)?.Last(perProvider) ?? [];
            list.Add(new ProviderCalls(provider.Name, provider.IsReady, calls));
        }

        return list;
    }

    /// <summary>The page as text: one block per provider, one line per call ("time name(arguments)").</summary>
    public static string Describe(int perProvider = 20)
    {
        var sb = new StringBuilder();
        foreach (var entry in GetLastCalls(perProvider))
        {
            sb.Append(entry.Provider).Append(entry.IsReady ? " (ready)" : " (not ready)").Append('\n');
            foreach (var call in entry.Calls)
            {
                sb.Append("  ").Append(call.Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append(' ')
                  .Append(call.Name).Append('(').Append(string.Join(", ", call.Arguments.Select(FormatArgument))).Append(")\n");
            }
        }

        foreach (var line in PubSubWrapper.DescribeTransport())
        {
            sb.Append(line).Append('\n');
        }

        return sb.ToString();
    }

    private static ProviderCallLog? LogOf(IAnalyticsProvider provider) => provider switch
    {
        AdjustProvider p => (p.Client as DesktopAdjustClient)?.Calls,
        FacebookAnalytics p => (p.Client as DesktopFacebookClient)?.Calls,
        GameAnalyticsProvider p => (p.Client as DesktopGameAnalyticsClient)?.Calls,
        _ => null,
    };

    private static string FormatArgument(object? argument) => argument switch
    {
        null => "null",
        IDictionary<string, object?> map => "{" + string.Join(", ", map.Select(p => p.Key + ": " + Convert.ToString(p.Value, CultureInfo.InvariantCulture))) + "}",
        AdjustEvent e => "event " + e.EventToken + " revenue " + Convert.ToString(e.Revenue, CultureInfo.InvariantCulture) + " " + e.Currency,
        _ => Convert.ToString(argument, CultureInfo.InvariantCulture) ?? string.Empty,
    };
}
