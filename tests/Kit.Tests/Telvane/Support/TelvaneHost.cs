using System.Diagnostics;
using System.Text.Json.Nodes;
using Cellblock.Engine;
using Cellblock.Engine.Storage;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Composition;
using Cellblock.Kit.Services;
using Cellblock.Kit.Shell.Backoffice;
using Cellblock.Kit.Telvane;
using Cellblock.Kit.Telvane.PubSub;
using Cellblock.Kit.Tests.Analytics.Support;
using Cellblock.Kit.Tests.Support;
using Cellblock.Kit.Tests.Telvane.PubSub.Support;
using Cellblock.Testing;

namespace Cellblock.Kit.Tests.Telvane.Support;

/// <summary>
/// One run of the kit with the real Telvane provider publishing to loopback Google endpoints (the token endpoint checks
/// the signed assertion of a throw-away service-account key): a fresh process, a
/// headless world whose batch timer and center waits run on its manual clock, and an application selected in the
/// workspace's application settings (slug "cellblock-test", build 42). Give the same data folder to two hosts, one
/// after the other, for a second run of the same install.
/// </summary>
internal sealed class TelvaneHost : IDisposable
{
    public const string Slug = "cellblock-test";
    public const int Build = 42;

    private readonly ServiceAccountKey _key = new();
    private readonly StoredPreferences _preferences;

    public TelvaneHost(string? dataDir = null)
    {
        _preferences = dataDir is null ? StoredPreferences.InMemory() : StoredPreferences.Open(dataDir);
        Analytics = new AnalyticsHost(null, _preferences);
        ApplicationSettings.ResetStatics();
        ApplicationController.ResetStatics();
        IdfaManager.Idfa = null;
        DeviceLocationManager.Reset();
        SelectApplication(Slug, $$"""{"slug":"{{Slug}}","buildNumber":{{Build}},"versionNumber":"0.1.0"}""");
        World.Application.InternetReachable = true;
        Google = FakeGoogle.StartAsync(_key.PublicKey).GetAwaiter().GetResult();
        Google.ExpectedNow = () => Clock.UtcNow;
        PubSubSettings.Override = new PubSubSettings
        {
            TokenEndpoint = Google.TokenUrl,
            PubSubBaseUrl = Google.BaseUrl,
            Issuer = ServiceAccountKey.Issuer,
            KeyFile = _key.FilePath,
            KeyPassword = ServiceAccountKey.Password,
        };
    }

    public AnalyticsHost Analytics { get; }

    public FakeGoogle Google { get; }

    /// <summary>Every event message delivered so far, in arrival order.</summary>
    public IReadOnlyList<TelvaneMessage> Events => Delivered("user_event");

    /// <summary>Every user-property message delivered so far, in arrival order.</summary>
    public IReadOnlyList<TelvaneMessage> UserProperties => Delivered("user_property");

    /// <summary>Publish requests made so far, delivered or refused.</summary>
    public int PublishAttempts => Google.RequestLog.Count(r => r.StartsWith("publish:", StringComparison.Ordinal));

    public TestHost Host => Analytics.Host;

    public World World => Analytics.World;

    public ManualClock Clock => Host.Clock;

    public StoredPreferences Preferences => _preferences;

    public AnalyticsCenter Center { get; private set; } = null!;

    public GoogleTelvane Telvane => (GoogleTelvane)Center.Providers![ProvidersNaming.G_TELVANE];

    /// <summary>Names the selected application and its record; a null slug selects none.</summary>
    public static void SelectApplication(string? slug, string? record = null)
    {
        var settings = new ApplicationSettings { SelectedSlug = slug };
        if (slug is not null && record is not null)
        {
            settings.Applications[slug] = record;
        }

        ApplicationSettings.Instance = settings;
        ApplicationController.ResetStatics();
    }

    /// <summary>Boots the kit with the given privacy services (from this folder) before the analytics center.</summary>
    public AnalyticsCenter Boot(bool withIdfa = false, bool withLocation = false)
    {
        var settings = new ServicesManagerSettings();
        if (withIdfa)
        {
            ServiceRegistry.RegisterClass<IdfaManager>();
            settings.Add<IdfaManager>();
        }

        if (withLocation)
        {
            ServiceRegistry.RegisterClass<DeviceLocationManager>();
            settings.Add<DeviceLocationManager>();
        }

        settings.Add<AnalyticsCenter>();
        var manager = KitBootstrap.AddTo(World, settings);
        Center = manager.GetService<AnalyticsCenter>()!;
        return Center;
    }

    /// <summary>Steps frames (the manual clock moving 1/60 s each) until <paramref name="condition"/> holds; at most 15 s of real time.</summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(15))
            {
                throw new TimeoutException("Still waiting for " + what + ".");
            }

            Host.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits for the events named, in this order, to be published after the first <paramref name="skip"/> events.</summary>
    public IReadOnlyList<TelvaneMessage> WaitForEvents(int skip, params string[] names)
    {
        PumpUntil(() => Events.Count >= skip + names.Length, string.Join(", ", names));
        var events = Events.Skip(skip).ToList();
        Assert.Equal(names, events.Select(e => e.Name));
        return events;
    }

    /// <summary>Steps <paramref name="seconds"/> of frames, then lets the HTTP queue drain.</summary>
    public void Run(double seconds)
    {
        Host.Advance(seconds);
        Settle();
    }

    /// <summary>Lets every request in flight finish while frames go on.</summary>
    public void Settle()
    {
        var watch = Stopwatch.StartNew();
        while (!HttpClientManager.Instance.WaitIdle(TimeSpan.FromMilliseconds(20)) && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Host.RunFrames(1);
        }

        Host.RunFrames(2);
    }

    /// <summary>The stored per-install record.</summary>
    public JsonObject StoredRecord() => StoredValue(TelvaneClient.COMMON_DATASTORE)!.AsObject();

    /// <summary>The publisher's persisted failed messages.</summary>
    public JsonArray StoredFailedMessages() => StoredValue(PubSubWrapper.StoreKey)?["queue"]?.AsArray() ?? [];

    /// <summary>Ends the run as quitting does: stored preferences saved.</summary>
    public void Quit() => World.Quit();

    public void Dispose()
    {
        HttpClientManager.Instance.WaitIdle(TimeSpan.FromSeconds(5));
        PubSubSettings.Override = null;
        Analytics.Dispose();
        ApplicationSettings.ResetStatics();
        ApplicationController.ResetStatics();
        Google.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _preferences.Dispose();
        _key.Dispose();
    }

    private List<TelvaneMessage> Delivered(string topic) =>
        [.. Google.Messages.Where(m => m.Topic == topic).Select(m => new TelvaneMessage(m.Attributes))];

    private JsonNode? StoredValue(string key) =>
        _preferences.HasKey(key) ? JsonNode.Parse(_preferences.GetString(key))?["value"] : null;
}
