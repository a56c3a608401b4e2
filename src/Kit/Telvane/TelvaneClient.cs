using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cellblock.Engine;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Composition;
using Cellblock.Kit.Services;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Telvane;

/// <summary>
/// The Telvane analytics client: the per-install record, sessions, play time and the reaction to focus changes, and
/// (in the other part of this class) the payloads and their batching. The record is process-wide and loaded once,
/// before the first client exists; a subclass binds the client to a transport.
/// </summary>
public abstract partial class TelvaneClient : IAnalyticsProvider
{
    /// <summary>Key of the per-install record.</summary>
    public const string COMMON_DATASTORE = "CommonTelvaneData";

    /// <summary>Focus returning after more than this many seconds away starts a new session (600 s or more).</summary>
    private const int SessionGapSeconds = 599;

    // Guards the first load of the record.
    private static readonly Lock _lock = new();

    // Play time is brought up to date by whichever thread builds a payload; one update at a time keeps the sum exact.
    private static readonly Lock PlayTimeLock = new();

    private static CommonTelvaneDataStore? _commonDataStore;
    private static string? _sessionId;
    private static double _lastTimeRecordedSpentOnCurrentSession;
    private static double _timeOfPreviousVirtualSessions;
    private static long _lostFocusTsInSeconds = -1;
    private static volatile bool _fetchedLocation;

    // Focus changes are heard once per process and answered by the client initialised last, so a client replaced by a
    // new start-up of the center does not answer them twice.
    private static bool _focusRegistered;
    private static TelvaneClient? _focusClient;

    private readonly Dictionary<string, string> _userProps = new(StringComparer.Ordinal);
    private double _totalPlayTime;
    private double _currentSessionTime;
    private volatile bool _isReady;
    private bool _announced;
    private AnalyticsCenter? _analyticsCenter;

#pragma warning disable IDE1006 // the kit's field name
    /// <summary>Copy of the configuration flag; enables the debug lines.</summary>
    public bool debugLogEvents;
#pragma warning restore IDE1006

    /// <summary>Loads the per-install record when this is the first client of the process. Main thread.</summary>
    protected TelvaneClient()
    {
        _ = CommonData;
    }

    /// <summary>Data-cache key of the total play time.</summary>
    public abstract string DATASTORE_TOTAL_PLAYTIME { get; }

    /// <summary>Data-cache key of the custom user properties.</summary>
    public abstract string DATASTORE_USER_PROP { get; }

    /// <summary>Clock of the batch timer. Tests drive it by hand.</summary>
    internal static TimeProvider Timing { get; set; } = TimeProvider.System;

    /// <summary>The record, loading it on first use.</summary>
    internal static CommonTelvaneDataStore CommonData => _commonDataStore ?? LoadCommonData();

    /// <summary>Id of the current session.</summary>
    internal static string? SessionId => _sessionId;

    /// <summary>Whether a location lookup has filled the location in this process.</summary>
    internal static bool FetchedLocation => _fetchedLocation;

    /// <summary>The client's own initialisation has finished.</summary>
    protected bool IsClientReady => _isReady;

    /// <summary>The record's user id; null while no world can hold a record. Any thread.</summary>
    public static string? GetUserId() => World.Current is null && _commonDataStore is null ? null : CommonData.userId;

    /// <summary>The install date as a UTC date-time.</summary>
    public static DateTime GetInstallDateTimeUtc()
    {
        var text = CommonData.installDate ?? string.Empty;
        return DateTime.ParseExact(text.Length > 0 ? text[..^1] : text, "s", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
    }

    /// <summary>Now, UTC, sortable to the second with "Z", e.g. 2024-05-01T09:30:00Z.</summary>
    public static string GetCurrentUtcDateTime() =>
        UtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture) + "Z";

    public static long GetCurrentUtcTimestampInMs() => UtcNow().ToUnixTimeMilliseconds();

    public static long GetCurrentUtcTimestampInSeconds() => GetCurrentUtcTimestampInMs() / 1000;

    /// <summary>
    /// Fills the record's location from the location service (looking it up when it holds nothing yet), stores the
    /// record and sends the user properties with it. A value the lookup lacks keeps the stored one. Any thread.
    /// </summary>
    public static async Task GetLocationData()
    {
        if (_commonDataStore is not { } record || PrivacyServices.GetLocationService() is not { } location)
        {
            return;
        }

        if (!location.IsDataAlreadyAvailable && !await location.FetchLocationDataForCurrentDevice().ConfigureAwait(false))
        {
            return;
        }

        record.continent = Kept(location.ContinentName, record.continent);
        record.country = Kept(location.CountryName, record.country);
        record.countryCode = Kept(location.CountryCode, record.countryCode);
        record.region = Kept(location.Region, record.region);
        record.city = Kept(location.ApproxCity, record.city);
        if (!string.IsNullOrEmpty(record.continent) || !string.IsNullOrEmpty(record.country) || !string.IsNullOrEmpty(record.countryCode)
            || !string.IsNullOrEmpty(record.region) || !string.IsNullOrEmpty(record.city))
        {
            _fetchedLocation = true;
        }

        DataCache.SetObject(COMMON_DATASTORE, record, KitJson.Stored<CommonTelvaneDataStore>());
        OnMainThread(() =>
        {
            if (ServicesCenter() is { } center)
            {
                center.SetUserProperty("location", (string)null!, [ProvidersNaming.G_TELVANE]).HandleBackgroundException();
            }
        });
    }

    /// <summary>Play time of the install in whole seconds. Any thread.</summary>
    public int GetTotalPlayTime()
    {
        UpdatePlayTime();
        return (int)_totalPlayTime;
    }

    /// <summary>Play time of the current session in whole seconds. Any thread.</summary>
    public int GetSessionPlayTime()
    {
        UpdatePlayTime();
        return (int)_currentSessionTime;
    }

    /// <summary>Stores the total play time (whole seconds), the custom user properties and the record. Any thread.</summary>
    public void SaveDataStoreState()
    {
        UpdatePlayTime();
        DataCache.SetFloat(DATASTORE_TOTAL_PLAYTIME, (float)Math.Truncate(_totalPlayTime));
        Dictionary<string, string> props;
        lock (_userProps)
        {
            props = new Dictionary<string, string>(_userProps, StringComparer.Ordinal);
        }

        DataCache.SetDictionary(DATASTORE_USER_PROP, props, KitJson.Stored<string>(), KitJson.Stored<string>());
        DataCache.SetObject(COMMON_DATASTORE, CommonData, KitJson.Stored<CommonTelvaneDataStore>());
    }

    /// <summary>Answers a focus change: a loss stores the open batch; a return after 600 s or more starts a new session. Main thread.</summary>
    public void OnAppFocusChanged(bool focusIsOn)
    {
        if (!focusIsOn)
        {
            ServicesCenter()?.SendGamePlayEvent("lose_focus", 1f, null);
            _lostFocusTsInSeconds = GetCurrentUtcTimestampInSeconds();
            FlushBatching();
            return;
        }

        // The focus the application gets when it starts is not a return.
        if (_lostFocusTsInSeconds == -1)
        {
            return;
        }

        if (GetCurrentUtcTimestampInSeconds() - _lostFocusTsInSeconds > SessionGapSeconds)
        {
            if (debugLogEvents)
            {
                Log.Info("Updating the Telvane session_id because the app was on background for more than 10 min.");
            }

            UpdateSessionData(true);
            Center()?.SendEvent(Keys.INIT_EVENT_NAME, [Name], 1f, null);
            _lostFocusTsInSeconds = -1;
        }

        ServicesCenter()?.SendGamePlayEvent("gain_focus", 1f, null);
    }

    /// <summary>The client's own start: focus changes, stored play time and user properties, the announcements. Main thread.</summary>
    public override void Init(AnalyticsConfigTemplate? config)
    {
        if (_isReady)
        {
            return;
        }

        ListenToFocus(this);
        configuration = config;
        _totalPlayTime = DataCache.GetFloat(DATASTORE_TOTAL_PLAYTIME);
        var stored = ReadStoredUserProperties(DATASTORE_USER_PROP);
        lock (_userProps)
        {
            _userProps.Clear();
            foreach (var (key, value) in stored)
            {
                _userProps[key] = value;
            }
        }

        SaveDataStoreState();
        if (ServicesManager.Instance is { IsInitialized: true })
        {
            OnServicesManagerInitialized();
        }
        else
        {
            ServicesManagerEvents.OnServicesInitialized += OnServicesManagerInitialized;
        }
    }

    /// <summary>Back to the state of a new process. Tests only.</summary>
    internal static void ResetStatics()
    {
        lock (_lock)
        {
            _commonDataStore = null;
        }

        _sessionId = null;
        _lastTimeRecordedSpentOnCurrentSession = 0;
        _timeOfPreviousVirtualSessions = 0;
        _lostFocusTsInSeconds = -1;
        _fetchedLocation = false;
        _focusRegistered = false;
        _focusClient = null;
        Timing = TimeProvider.System;
        TelvanePlatform.ResetStatics();
    }

    /// <summary>Marks the client's initialisation as finished.</summary>
    protected void MarkReady() => _isReady = true;

    /// <summary>The center named at the announcements, else the services manager's; null without either.</summary>
    protected AnalyticsCenter? Center() => _analyticsCenter ?? ServicesCenter();

    /// <summary>Runs <paramref name="action"/> now on the main thread, else at its next frame: the center is fed there.</summary>
    protected static void OnMainThread(Action action) => DataCache.ExecuteOnMainThread(action);

    private static AnalyticsCenter? ServicesCenter() =>
        ServicesManager.Instance is { IsInstantiated: true } manager ? ServicesManagerGettersGenerated.GetAnalyticsCenter(manager) : null;

    private static CommonTelvaneDataStore LoadCommonData()
    {
        lock (_lock)
        {
            TelvaneDataCacheConverter.ConvertOldDataCache();
            if (_commonDataStore is { } held)
            {
                return held;
            }

            var record = DataCache.GetObject(COMMON_DATASTORE, KitJson.Stored<CommonTelvaneDataStore>());
            if (record is null)
            {
                var now = GetCurrentUtcDateTime();
                record = new CommonTelvaneDataStore
                {
                    userId = NewId(),
                    appSlug = TelvanePlatform.AppSlug,
                    installDate = now,
                    installVersion = TelvanePlatform.AppVersion,
                    currentSessionDate = now,
                    conversionValue = -1,
                };
            }

            _commonDataStore = record;
            _lostFocusTsInSeconds = -1;
            if (ServicesManager.Instance is { IsInitialized: true })
            {
                OnServicesInit();
            }
            else
            {
                ServicesManagerEvents.OnServicesInitialized += OnServicesInit;
            }

            UpdateSessionData(false);
            if (string.IsNullOrEmpty(record.abTestName))
            {
                record.abTestName = null;
            }

            if (string.IsNullOrEmpty(record.abGroupName))
            {
                record.abGroupName = null;
            }

            DataCache.SetObject(COMMON_DATASTORE, record, KitJson.Stored<CommonTelvaneDataStore>());
            return record;
        }
    }

    /// <summary>Takes the advertising id and starts the location lookup once the services are up. Main thread.</summary>
    private static void OnServicesInit()
    {
        if (_commonDataStore is not { } record)
        {
            return;
        }

        if (PrivacyServices.GetIdfa() is { } idfa)
        {
            record.idfa = idfa;
        }

        GetLocationData().HandleBackgroundException();
    }

    /// <summary>A new session: counter, dates, id; with <paramref name="forceRenew"/> the session's play time restarts.</summary>
    private static void UpdateSessionData(bool forceRenew)
    {
        var record = _commonDataStore!;
        record.nb_sessions++;
        record.lastSessionDate = record.currentSessionDate;
        record.currentSessionDate = GetCurrentUtcDateTime();
        _sessionId = NewId();
        if (forceRenew)
        {
            ResetPlayTime();
        }
    }

    private static void ResetPlayTime()
    {
        lock (PlayTimeLock)
        {
            _timeOfPreviousVirtualSessions = GameTimer.GetTime();
            _lastTimeRecordedSpentOnCurrentSession = 0;
        }
    }

    private static void ListenToFocus(TelvaneClient client)
    {
        _focusClient = client;
        if (_focusRegistered)
        {
            return;
        }

        _focusRegistered = true;

        // The game clock hears focus changes from here on, before the first payload reads it.
        _ = GameTimer.GetTime();
        MainThreadExecutor.ExecuteOnEachFocusChange(static focus => _focusClient?.OnAppFocusChanged(focus));
    }

    /// <summary>The stored custom user properties; values stored as other JSON (older data) become their JSON text.</summary>
    private static Dictionary<string, string> ReadStoredUserProperties(string key)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = DataCache.GetString(key);
        if (string.IsNullOrEmpty(text))
        {
            return result;
        }

        try
        {
            if (JsonNode.Parse(text) is JsonObject { } json && json["keys"] is JsonArray keys && json["values"] is JsonArray values)
            {
                for (var i = 0; i < keys.Count && i < values.Count; i++)
                {
                    if (KitJson.TextOf(keys[i]) is { } name && KitJson.TextOf(values[i]) is { } value)
                    {
                        result[name] = value;
                    }
                }
            }
        }
        catch (JsonException e)
        {
            Log.Error("Telvane: the stored user properties are unreadable and start empty: " + e.Message);
        }

        return result;
    }

    private static string? Kept(string? found, string? stored) => string.IsNullOrEmpty(found) ? stored : found;

    private static DateTimeOffset UtcNow() => World.Current?.Clock.UtcNow ?? DateTimeOffset.UtcNow;

    private static string NewId() => Guid.NewGuid().ToString("N");

    private void UpdatePlayTime()
    {
        lock (PlayTimeLock)
        {
            var current = GameTimer.GetTime() - _timeOfPreviousVirtualSessions;
            _totalPlayTime += current - _lastTimeRecordedSpentOnCurrentSession;
            _lastTimeRecordedSpentOnCurrentSession = current;
            _currentSessionTime = current;
        }
    }

    /// <summary>The announcements once the services are up: the full user properties ("init") and "session_start". Main thread.</summary>
    private void OnServicesManagerInitialized()
    {
        if (_announced)
        {
            return;
        }

        _announced = true;
        _analyticsCenter = ServicesCenter();
        if (_analyticsCenter is not { } center)
        {
            return;
        }

        center.SetUserProperty("init", (string)null!, [Name]).HandleBackgroundException();
        center.SendEvent(Keys.INIT_EVENT_NAME, [Name], 1f, null);
    }
}
