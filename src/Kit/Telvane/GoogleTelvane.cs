using Cellblock.Kit.Analytics;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Telvane.PubSub;

namespace Cellblock.Kit.Telvane;

/// <summary>The Telvane provider over the Google Cloud Pub/Sub transport. The center creates and starts it on the main thread.</summary>
public sealed class GoogleTelvane : TelvaneClient
{
    public const string SUCCEEDED_BATCH_ID = "succeeded_batch_id";
    public const string BATCH_RETRIES = "batch_retries";
    public const string QUEUE_EVENTS_RETRIES = "queue_retries";
    public const string CUMUL_PROP_RETRIES = "batch_cumulated_retries";

    private const int MaxBatchesToKeepLimit = 50000;
    private const uint MaxBatchingIntervalInSec = 90;
    private const int LocationRefetchSeconds = 60;

    // The provider that hears the publisher's retry notices; a newer start-up takes over from an older instance.
    private static GoogleTelvane? _retryListener;

    private long _lastLocationFetchTimestamp;
    private bool _initializing;

    public override string Name => ProvidersNaming.G_TELVANE;

    /// <summary>Started and its publisher initialised. Any thread.</summary>
    public override bool IsReady => IsClientReady && PubSubWrapper.IsReady;

    public override string DATASTORE_TOTAL_PLAYTIME => Name + "TotalPlaytime";

    public override string DATASTORE_USER_PROP => Name + "UserProps";

    /// <summary>
    /// Brings the record's values within their limits, in this order: batches kept at most 50000, batches deleted at
    /// most half of those kept, batching interval at most 90 seconds.
    /// </summary>
    public static void ConfigCheck(GoogleTelvaneConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        config.maxBatchesToKeep = Math.Min(config.maxBatchesToKeep, MaxBatchesToKeepLimit);
        config.batchesToDeleteAtLimit = Math.Min(config.batchesToDeleteAtLimit, config.maxBatchesToKeep / 2);
        config.batchingIntervalInSec = Math.Min(config.batchingIntervalInSec, MaxBatchingIntervalInSec);
    }

    /// <summary>Starts the provider once; a missing or foreign record is an error and leaves it not ready. Main thread.</summary>
    public override void Init(AnalyticsConfigTemplate? config)
    {
        if (IsClientReady || _initializing)
        {
            return;
        }

        _initializing = true;
        if (config is not GoogleTelvaneConfig telvaneConfig)
        {
            throw new ArgumentException("The Telvane provider needs a GoogleTelvaneConfig record, not " + (config?.GetType().Name ?? "none") + ".", nameof(config));
        }

        ConfigCheck(telvaneConfig);
        PubSubWrapper.Init(telvaneConfig.maxBatchesToKeep, telvaneConfig.batchesToDeleteAtLimit);
        _batchInterval = telvaneConfig.batchingIntervalInSec;
        base.Init(config);
        _lastLocationFetchTimestamp = GetCurrentUtcTimestampInSeconds();
        debugLogEvents = telvaneConfig.debugLogEvents;
        ListenToRetries(this);
        MarkReady();
        _initializing = false;
        FlushInitCallBacks();
    }

    /// <summary>Stores the open batch for later, sends the user properties, then stores the publisher's failed messages. Main thread.</summary>
    public override void FlushBatching()
    {
        base.FlushBatching();
        if (!IsBatching)
        {
            PubSubWrapper.Instance.SaveDataStoreState();
        }
    }

    /// <summary>
    /// Reports a stored message that finally went through as an event with its retry counts; also looks the location up
    /// again, at most once a minute, while none was found. Any thread.
    /// </summary>
    public void SendEventForRetryBatchSucceed(bool isUserProp, string batchId, int ownRetries, int cumulatedRetries)
    {
        var parameters = new Dictionary<string, object?>(4)
        {
            [SUCCEEDED_BATCH_ID] = batchId,
            [BATCH_RETRIES] = ownRetries,
            [isUserProp ? CUMUL_PROP_RETRIES : QUEUE_EVENTS_RETRIES] = cumulatedRetries,
        };

        var now = GetCurrentUtcTimestampInSeconds();
        var last = Interlocked.Read(ref _lastLocationFetchTimestamp);
        if (now - last > LocationRefetchSeconds && !FetchedLocation
            && Interlocked.CompareExchange(ref _lastLocationFetchTimestamp, now, last) == last)
        {
            GetLocationData().HandleBackgroundException();
        }

        var name = isUserProp ? "user_property_retry_succeed" : "user_event_batch_retry_succeed";
        OnMainThread(() => Center()?.SendEvent(name, [Name], 1f, parameters));
    }

    internal static new void ResetStatics()
    {
        _retryListener = null;
        TelvaneClient.ResetStatics();
    }

    protected override void SendFinalEvents(List<(string name, float value, Dictionary<string, object?> parameters)> events, string batchId, bool flushing) =>
        PubSubWrapper.SendEvents(events, batchId, flushing);

    protected override void SendAllUserProperties(Dictionary<string, object?> payload, string batchId) =>
        PubSubWrapper.SetUserProperty(payload, batchId);

    private static void ListenToRetries(GoogleTelvane provider)
    {
        var publisher = PubSubWrapper.Instance;
        if (_retryListener is { } previous)
        {
            publisher.FailedBatchSent -= previous.SendEventForRetryBatchSucceed;
        }

        _retryListener = provider;
        publisher.FailedBatchSent += provider.SendEventForRetryBatchSucceed;
    }
}
