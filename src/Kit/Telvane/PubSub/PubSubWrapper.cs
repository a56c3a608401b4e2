using System.Globalization;
using Cellblock.Engine;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Telvane.PubSub;

/// <summary>
/// The Telvane transport: turns payloads into Pub/Sub publish requests sent with a service-account token, and keeps
/// every payload whose send fails in a persisted store that is retried after the next successful send.
/// Entry points may be called from any thread; the retry routine and the token back-off step on the main thread.
/// </summary>
public sealed partial class PubSubWrapper
{
    /// <summary>Data cache key of the failed-message store.</summary>
    public const string StoreKey = "FailedMessagesDataStore";

    private const string NotInitialised = "You must call PubSubWrapper.Init() before using its other static methods";

    private static readonly object InitGate = new();
    private static readonly object StoreLoadGate = new();
    private static volatile PubSubWrapper? _instance;
    private static volatile bool _isReady;
    private static FailedMessagesDataStore? _failedMessagesDataStore;
    private static int _processingQueue;
    private static int _routineGeneration;

    private readonly PubSubSettings _settings;
    private readonly object _preTokenGate = new();
    private readonly List<FailedMessage> _preTokenEvents = [];

    // Messages taken out of the queue for a retry and not yet answered; saved with the queue so a quit mid-retry keeps them.
    private readonly List<FailedMessage> _retrying = [];

    // First sends on the wire, saved with the store: if the process dies before the answer, the next run sends them
    // again (a payload that did arrive goes twice, none is lost).
    private readonly List<FailedMessage> _sending = [];
    private volatile bool _hasFocus = true;
    private uint _maxBatchesToKeep = 10000;
    private uint _batchesToDeleteAtLimit = 100;
    private volatile string _lastPublishStatus = "none";

    private PubSubWrapper(PubSubSettings settings) => _settings = settings;

    /// <summary>The publisher; throws before <see cref="Init"/>.</summary>
    public static PubSubWrapper Instance => _instance ?? throw new InvalidOperationException(NotInitialised);

    /// <summary><see cref="Init"/> has run. Any thread.</summary>
    public static bool IsReady => _isReady;

    /// <summary>Raised, on any thread, when a stored message is delivered: (isUserProperty, batchId, ownRetries, cumulatedRetries).</summary>
    public event Action<bool, string, int, int>? FailedBatchSent;

    /// <summary>The settings the publisher was created with.</summary>
    internal PubSubSettings Settings => _settings;

    /// <summary>Stored messages taken out for a retry whose answer has not been handled yet.</summary>
    internal int RetriesInFlight
    {
        get
        {
            lock (QueueLock)
            {
                return _retrying.Count;
            }
        }
    }

    /// <summary>Reachability asked before every request; tests replace it.</summary>
    internal static IInternetReachability Reachability { get; set; } = new DesktopInternetReachability();

    private static FailedMessagesDataStore Store
    {
        get
        {
            var store = Volatile.Read(ref _failedMessagesDataStore);
            if (store is not null)
            {
                return store;
            }

            lock (StoreLoadGate)
            {
                _failedMessagesDataStore ??= LoadStore();
                return _failedMessagesDataStore;
            }
        }
    }

    /// <summary>The lock of every change to the stored messages.</summary>
    private static List<FailedMessage> QueueLock => Store.queue;

    /// <summary>
    /// Creates the publisher once, with the settings in force and the store's pruning limits, and starts its token
    /// machinery in the background; later calls do nothing. Any thread.
    /// </summary>
    public static void Init(uint maxBatchesToKeep, uint batchAmountDelete)
    {
        PubSubWrapper wrapper;
        lock (InitGate)
        {
            if (_instance is not null)
            {
                return;
            }

            // The limits are in place before the token machinery can store anything.
            wrapper = new PubSubWrapper(PubSubSettings.Current)
            {
                _maxBatchesToKeep = maxBatchesToKeep,
                _batchesToDeleteAtLimit = batchAmountDelete,
            };
            _instance = wrapper;
            _isReady = true;
        }

        _ = Store;
        Task.Run(wrapper.Setup).HandleBackgroundException();
    }

    /// <summary>
    /// Publishes an event batch, in as many requests as the service's size limits need, all with this batch id.
    /// With <paramref name="flushing"/> the batch is stored and persisted for a later retry instead of sent. Any thread.
    /// </summary>
    public static void SendEvents(IReadOnlyList<(string name, float value, Dictionary<string, object?> parameters)> events, string batchId, bool flushing)
    {
        ArgumentNullException.ThrowIfNull(events);
        var wrapper = Instance;
        foreach (var body in GenerateMessages(events))
        {
            wrapper.PreparePushMessage(body, wrapper._settings.EventsRoute, batchId, flushing).HandleBackgroundException();
        }
    }

    /// <summary>Publishes the full user-property payload as one message. Any thread.</summary>
    public static void SetUserProperty(Dictionary<string, object?> properties, string batchId)
    {
        ArgumentNullException.ThrowIfNull(properties);
        var wrapper = Instance;
        wrapper.PreparePushMessage(GenerateMessage(properties), wrapper._settings.UserPropertiesRoute, batchId, false).HandleBackgroundException();
    }

    /// <summary>
    /// Stores the failed-message store in the data cache now. Call it when quitting, after the HTTP queue is idle
    /// (<see cref="HttpClientManager.WaitIdle"/>) and before the stored preferences are saved. Any thread.
    /// </summary>
    public void SaveDataStoreState()
    {
        lock (QueueLock)
        {
            var store = Store;
            if (_retrying.Count == 0 && _sending.Count == 0)
            {
                DataCache.SetObject(StoreKey, store, KitJson.Stored<FailedMessagesDataStore>());
                return;
            }

            var snapshot = new FailedMessagesDataStore { queue = [.. _retrying, .. store.queue], latestUserProp = store.latestUserProp };
            foreach (var sending in _sending)
            {
                if (sending.endPoint == _settings.UserPropertiesRoute)
                {
                    snapshot.latestUserProp = sending;
                }
                else
                {
                    snapshot.queue.Add(sending);
                }
            }

            DataCache.SetObject(StoreKey, snapshot, KitJson.Stored<FailedMessagesDataStore>());
        }
    }

    /// <summary>
    /// The transport as the debug console shows it: token state, HTTP queue length, stored messages, the kept
    /// user-property message and the last publish outcome. Any thread.
    /// </summary>
    public static IReadOnlyList<string> DescribeTransport()
    {
        var wrapper = _instance;
        if (wrapper is null)
        {
            return ["Telvane transport: not started"];
        }

        int stored;
        string kept;
        lock (QueueLock)
        {
            stored = Store.queue.Count + wrapper._retrying.Count;
            kept = Store.latestUserProp is { } prop
                ? $"batch {prop.batchId}, {prop.ownRetryCount}/{prop.queueRetryCount} failures"
                : "none";
        }

        return
        [
            "Telvane transport",
            "  token: " + wrapper.TokenState(),
            "  HTTP queue: " + HttpClientManager.Instance.PendingCount.ToString(CultureInfo.InvariantCulture),
            "  stored messages: " + stored.ToString(CultureInfo.InvariantCulture),
            "  kept user-property message: " + kept,
            "  last publish: " + wrapper._lastPublishStatus,
        ];
    }

    /// <summary>Back to the state of a new process: no publisher, the store read again on next use. Tests only.</summary>
    internal static void ResetForNewProcess()
    {
        lock (InitGate)
        {
            _instance = null;
            _isReady = false;
        }

        lock (StoreLoadGate)
        {
            _failedMessagesDataStore = null;
        }

        Volatile.Write(ref _processingQueue, 0);
        Reachability = new DesktopInternetReachability();
    }

    private static FailedMessagesDataStore LoadStore()
    {
        var stored = World.Current is null ? null : DataCache.GetObject(StoreKey, KitJson.Stored<FailedMessagesDataStore>());
        if (stored is null)
        {
            return new FailedMessagesDataStore();
        }

        // Older or damaged forms may lack members; nothing stored in them is dropped.
        stored.queue ??= [];
        stored.queue.RemoveAll(static m => m is null);
        return stored;
    }

    private static DateTimeOffset UtcNow() => World.Current?.Clock.UtcNow ?? DateTimeOffset.UtcNow;

    private string TokenState()
    {
        if (string.IsNullOrEmpty(_accessToken))
        {
            return Volatile.Read(ref _retrievingToken) == 1 ? "retrying" : "none";
        }

        var until = DateTimeOffset.FromUnixTimeSeconds(Volatile.Read(ref _tokenExpiracy)).ToString("HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);
        return Volatile.Read(ref _retrievingToken) == 1 ? $"valid until {until}, renewing" : $"valid until {until}";
    }

    private bool IsPubSubRoute(string route) => route.StartsWith(_settings.PubSubBaseUrl, StringComparison.Ordinal);
}
