/*
 * Writes the adapter's calls to Calls, which AnalyticsProvidersView shows on the debug page. Start
 * sets the flag that IsEnabled reports, and nothing here clears it again.
 */
using Cellblock.Engine;

namespace Cellblock.Kit.Analytics.Providers.Adjust;

/// <summary>Desktop form of the Adjust library: records every call and reports itself enabled once started.</summary>
public sealed class DesktopAdjustClient : IAdjustClient
{
    /// <summary>
    /// Volatile, so that a thread other than the one calling Start sees the change.
    /// </summary>
    private volatile bool _started;

    public ProviderCallLog Calls { get; } = new();

    public void CreateComponent(GameObject host, bool startManually) => Calls.Record(nameof(CreateComponent), host.Name, startManually);

    public void AddSessionCallbackParameter(string key, string value) => Calls.Record(nameof(AddSessionCallbackParameter), key, value);

    public void Start(AdjustConfig config)
    {
        Calls.Record(nameof(Start), config);
        _started = true;
    }

    public bool IsEnabled() => _started;

    public void TrackEvent(AdjustEvent adjustEvent) => Calls.Record(nameof(TrackEvent), adjustEvent);
}
