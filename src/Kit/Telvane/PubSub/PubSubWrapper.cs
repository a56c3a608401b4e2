namespace Cellblock.Kit.Telvane.PubSub;

/// <summary>
/// The Telvane transport: turns payloads into Pub/Sub publish requests sent with a service-account token, and keeps
/// every payload whose send fails in a persisted store that is retried after the next successful send.
/// </summary>
public sealed partial class PubSubWrapper
{
    /// <summary>Creates the publisher once and starts its token machinery; later calls do nothing. Any thread.</summary>
    public static void Init(uint maxBatchesToKeep, uint batchAmountDelete) => throw new NotImplementedException();

    /// <summary>The publisher; throws before <see cref="Init"/>.</summary>
    public static PubSubWrapper Instance => throw new NotImplementedException();

    /// <summary><see cref="Init"/> has run. Any thread.</summary>
    public static bool IsReady => throw new NotImplementedException();

    /// <summary>Publishes an event batch; with <paramref name="flushing"/> it is stored for later instead. Any thread.</summary>
    public static void SendEvents(IReadOnlyList<(string name, float value, Dictionary<string, object?> parameters)> events, string batchId, bool flushing) =>
        throw new NotImplementedException();

    /// <summary>Publishes the full user-property payload. Any thread.</summary>
    public static void SetUserProperty(Dictionary<string, object?> properties, string batchId) => throw new NotImplementedException();

    /// <summary>Raised, on any thread, when a stored message is delivered: (isUserProperty, batchId, ownRetries, cumulatedRetries).</summary>
    public event Action<bool, string, int, int>? FailedBatchSent;

    /// <summary>Stores the failed-message store now (also the call to make when quitting). Any thread.</summary>
    public void SaveDataStoreState() => FailedBatchSent?.Invoke(false, string.Empty, 0, 0);
}
