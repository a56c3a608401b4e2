using Cellblock.Engine;

namespace Cellblock.Kit.Analytics.Providers.Adjust;

/// <summary>The calls the Adjust adapter makes on the Adjust library. Main thread.</summary>
public interface IAdjustClient
{
    /// <summary>Adds the library's component to <paramref name="host"/>, a new object kept for the whole run.</summary>
    void CreateComponent(GameObject host, bool startManually);

    void AddSessionCallbackParameter(string key, string value);

    void Start(AdjustConfig config);

    bool IsEnabled();

    void TrackEvent(AdjustEvent adjustEvent);
}
