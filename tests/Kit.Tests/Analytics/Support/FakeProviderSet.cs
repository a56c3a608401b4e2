using Cellblock.Kit.Analytics;

namespace Cellblock.Kit.Tests.Analytics.Support;

/// <summary>Makes the center build fake providers of the given names; keeps every instance it builds.</summary>
internal sealed class FakeProviderSet
{
    public FakeProviderSet(params string[] names)
    {
        AnalyticsRegistry.SetProviders([.. names.Select(n => (Func<IAnalyticsProvider>)(() => Make(n)))]);
    }

    public List<string> Journal { get; } = [];

    public List<FakeProvider> Created { get; } = [];

    /// <summary>Names of providers that start not ready.</summary>
    public HashSet<string> StartNotReady { get; } = [];

    /// <summary>The latest instance of that name.</summary>
    public FakeProvider this[string name] => Created.Last(p => p.Name == name);

    private FakeProvider Make(string name)
    {
        var provider = new FakeProvider(name, Journal) { Ready = !StartNotReady.Contains(name) };
        Created.Add(provider);
        return provider;
    }
}
