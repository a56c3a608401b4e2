
using Cellblock.Engine.Storage;
using Cellblock.Kit.Telvane.PubSub;


using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Telvane.PubSub.Support;

/// <summary>
/// One "process" of the transport against <see cref="FakeGoogle"/>: a fresh kit and world, the publisher's settings
/// pointing at the loopback endpoints with a throw-away key, and waits that step frames while real requests run.
/// </summary>
internal sealed class TransportBed : IDisposable
{
    private readonly bool _ownsGoogle;

    private TransportBed(FakeGoogle google, ServiceAccountKey key, bool ownsGoogle, StoredPreferences? preferences, bool withKey)
    {
        Google = google;
        Key = key;
        _ownsGoogle = ownsGoogle;
        PubSubWrapper.ResetForNewProcess();
        Kit = new KitHost(preferences: preferences);
        Log = new RecordingLog();
        Settings = new PubSubSettings
        {
            TokenEndpoint = google.TokenUrl,
            PubSubBaseUrl = google.BaseUrl,
            Issuer = ServiceAccountKey.Issuer,
            KeyFile = withKey ? key.FilePath : Path.Combine(Path.GetTempPath(), "no-such-key-" + Guid.NewGuid().ToString("N") + ".p12"),
            KeyPassword = ServiceAccountKey.Password,
        };
        PubSubSettings.Override = Settings;
        google.ExpectedNow = () => Kit.Clock.UtcNow;
    }

    public FakeGoogle Google { get; }

    public ServiceAccountKey Key { get; }

    public KitHost Kit { get; }

    public RecordingLog Log { get; }

    public PubSubSettings Settings { get; }

    public PubSubWrapper Wrapper => PubSubWrapper.Instance;

    public List<(bool IsUserProperty, string BatchId, int Own, int Cumulated)> Delivered { get; } = [];

    /// <summary>Starts the endpoints and the kit. Synchronous: a world is stepped only on the thread that made it.</summary>
    public static TransportBed Start(bool withKey = true, StoredPreferences? preferences = null)
    {
        var key = new ServiceAccountKey();
        var google = FakeGoogle.StartAsync(key.PublicKey).GetAwaiter().GetResult();
        return new TransportBed(google, key, true, preferences, withKey);
    }

    /// <summary>The next "process" against the same endpoints and key: every static reset, the store read from <paramref name="preferences"/>.</summary>
    public TransportBed Restart(StoredPreferences preferences)
    {
        HttpClientManager.Instance.WaitIdle(TimeSpan.FromSeconds(5));
        Kit.Dispose();
        return new TransportBed(Google, Key, false, preferences, true);
    }

    /// <summary>Creates the publisher and records its delivery notifications.</summary>
    public void Init(uint maxBatchesToKeep = 10000, uint batchesToDelete = 100)
    {
        PubSubWrapper.Init(maxBatchesToKeep, batchesToDelete);
        Wrapper.FailedBatchSent += (prop, id, own, cumulated) =>
        {
            lock (Delivered)
            {
                Delivered.Add((prop, id, own, cumulated));
            }
        };
    }

    /// <summary>Init, then waits until the first token retrieval has ended with a token.</summary>
    public void InitWithToken(uint maxBatchesToKeep = 10000, uint batchesToDelete = 100)
    {
        Init(maxBatchesToKeep, batchesToDelete);
        Until(() => Google.TokensIssued > 0 && Idle());
    }

    public bool Reachable
    {
        set => Kit.World.Application.InternetReachable = value;
    }

    /// <summary>Steps frames (with short real pauses, so requests progress) until <paramref name="condition"/> holds.</summary>
    public void Until(Func<bool> condition, double realSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The condition was not met in time.");
            }

            Kit.Host.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for a while of real time, for checks that something does not happen.</summary>
    public void For(double realSeconds)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (DateTime.UtcNow < end)
        {
            Kit.Host.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames one at a time, letting every request answer before the next frame, so the retry routine sees each outcome.</summary>
    public void StepAnswered(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Kit.Host.RunFrames(1);
            Thread.Sleep(5);
            SpinWait.SpinUntil(() => HttpClientManager.Instance.WaitIdle(TimeSpan.Zero) && Wrapper.RetriesInFlight == 0, TimeSpan.FromSeconds(5));
        }
    }

    /// <summary>Nothing queued or on the wire, and a few frames stepped so continuations have landed.</summary>
    public bool Idle()
    {
        if (!HttpClientManager.Instance.WaitIdle(TimeSpan.Zero))
        {
            return false;
        }

        Thread.Sleep(20);
        Kit.Host.RunFrames(3);
        return HttpClientManager.Instance.WaitIdle(TimeSpan.Zero);
    }

    private static readonly System.Text.Json.JsonSerializerOptions StoredValueOptions = new() { IncludeFields = true };

    public FailedMessagesDataStore StoredState()
    {
        Wrapper.SaveDataStoreState();
        var text = Kit.Preferences.GetString(PubSubWrapper.StoreKey);
        return System.Text.Json.JsonSerializer.Deserialize<StoredValue>(text, StoredValueOptions)!.value;
    }

    public static (string name, float value, Dictionary<string, object?> parameters) Event(string name, string batchId, params (string Key, object? Value)[] more)
    {
        var parameters = new Dictionary<string, object?> { ["batch_id"] = batchId };
        foreach (var (k, v) in more)
        {
            parameters[k] = v;
        }

        return (name, 1f, parameters);
    }

    public void Dispose()
    {
        HttpClientManager.Instance.WaitIdle(TimeSpan.FromSeconds(5));
        Log.Dispose();
        PubSubSettings.Override = null;
        PubSubWrapper.ResetForNewProcess();
        HttpClientManager.RequestTimeout = HttpClientManager.DefaultRequestTimeout;
        Kit.Dispose();
        if (_ownsGoogle)
        {
            Google.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Key.Dispose();
        }
    }

    private sealed class StoredValue
    {
#pragma warning disable IDE1006
        public FailedMessagesDataStore value = new();
#pragma warning restore IDE1006
    }
}
