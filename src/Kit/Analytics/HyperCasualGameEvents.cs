/*
 * Reports play through the analytics center, splitting it into attempts at uncleared levels and
 * retries of cleared ones. StartGame loads the counters on first use, records the mode and level
 * on the center and raises one counter. EndGame reads that mode and level back from the center, so
 * it must follow the StartGame it closes. A success on an uncleared level raises the mode's
 * cleared mark and zeroes its attempts.
 */
using System.Text.Json.Nodes;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Analytics;

/// <summary>
/// Game starts and ends with attempt and retry counting per mode and level. The counters survive restarts in the data
/// cache under "HC_GAME_EVENTS_CACHEKEY", saved after every end. Main thread.
/// </summary>
public static class HyperCasualGameEvents
{
    public const string CACHE_KEY = "HC_GAME_EVENTS_CACHEKEY";
    public const string GAME_STARTED = "start game";
    public const string GAME_ENDED = "end game";
    public const string GAME_ATTEMPT = "game attempt";
    public const string GAME_RETRY = "game retry";
    public const string GAME_REACHED = "game reached";

    private static float _timeGameStarted;
    /// <summary>
    /// Starts per mode on levels above the cleared mark. Null means the counters are not loaded
    /// yet, which is what Init tests.
    /// </summary>
    private static Dictionary<string, int>? _numberOfAttempt;
    /// <summary>
    /// Starts of already cleared levels, keyed by RetryKey; unlike attempts, these are not zeroed
    /// by a success.
    /// </summary>
    private static Dictionary<string, int>? _numberOfRetry;
    /// <summary>
    /// Highest level cleared per mode. -1 means none, so level 0 still counts as uncleared.
    /// </summary>
    private static Dictionary<string, int>? _lastStageCleared;
    private static AnalyticsCenter? _analyticsCenter;

    /// <summary>
    /// Looks the center up again on each use until one exists, then keeps it, so StartGame and
    /// EndGame share the same recorded mode and level.
    /// </summary>
    private static AnalyticsCenter? Center => _analyticsCenter ??= StandardEvents.Center;

    public static void StartGame(string modeName, int level, Dictionary<string, object?>? customParameters = null) =>
        StartGame(modeName, level, null, customParameters);

    public static void StartGame(string modeName, int level, string? skinName, Dictionary<string, object?>? customParameters = null)
    {
        Init();
        _timeGameStarted = GameTimer.GetTime();
        var center = Center;
        if (center is not null)
        {
            center.lastLevelStarted = level;
            center.lastModeNameStarted = modeName;
        }

        var retryKey = RetryKey(modeName, level);
        _numberOfAttempt!.TryAdd(modeName, 0);
        _numberOfRetry!.TryAdd(retryKey, 0);
        _lastStageCleared!.TryAdd(modeName, -1);
        // Exactly one counter rises per start. In a new mode, two starts of level 3 give attempts
        // 1 and 2 because -1 < 3; once level 3 is cleared, the next start fails 3 < 3 and gives
        // retry 1.
        if (_lastStageCleared[modeName] < level)
        {
            _numberOfAttempt[modeName]++;
        }
        else
        {
            _numberOfRetry[retryKey]++;
        }

        var parameters = new Dictionary<string, object?>(32)
        {
            ["skin name"] = skinName ?? "NONE",
            ["attempt"] = _numberOfAttempt[modeName],
            ["retry"] = _numberOfRetry[retryKey],
        };
        StandardEvents.AddCustom(parameters, customParameters);
        center?.SendGamePlayEvent(GAME_STARTED, 1f, parameters);
    }

    /// <summary>
    /// A success has no death item, which is reported as "NONE", and always counts as 100 complete.
    /// </summary>
    public static void EndGameSuccess(float score = -1, Dictionary<string, object?>? customParameters = null) =>
        EndGame(COMPLETION_STATUS.COMPLETE, score, null, 100, customParameters);

    public static void EndGameFailed(string? deathItem, int completionRate, Dictionary<string, object?>? customParameters = null) =>
        EndGame(COMPLETION_STATUS.FAIL, -1, deathItem, completionRate, customParameters);

    /// <summary>Ends the game last started (mode and level of the last <see cref="StartGame(string, int, Dictionary{string, object?}?)"/>).</summary>
    public static void EndGame(COMPLETION_STATUS status, float score, string? deathItem, int completionRate = 1, Dictionary<string, object?>? customParameters = null)
    {
        Init();
        var elapsed = GameTimer.GetTime() - _timeGameStarted;
        var providers = AnalyticsCenter.GetGamePlayProviders(ProvidersNaming.AMPLITUDE);
        var center = Center;
        var parameters = new Dictionary<string, object?>(32)
        {
            ["score"] = score,
            ["status"] = status.ToString(),
            ["death item"] = deathItem ?? "NONE",
            ["completion"] = completionRate,
            ["time"] = elapsed,
        };
        StandardEvents.AddCustom(parameters, customParameters);
        center?.SendGamePlayEvent(GAME_ENDED, 1f, parameters);

        // With no center the level falls back to -1, which is not above the default mark of -1, so
        // the counters stay as they are.
        var mode = center?.lastModeNameStarted ?? string.Empty;
        var level = center?.lastLevelStarted ?? -1;
        var cleared = _lastStageCleared!.TryGetValue(mode, out var c) ? c : -1;
        if (cleared < level)
        {
            // Taken before the reset below, so the event carries the number of starts the level
            // needed. A failure keeps the count, and the next start adds to it.
            var attempts = _numberOfAttempt!.TryGetValue(mode, out var a) ? a : 0;
            center?.SendEvent(GAME_ATTEMPT, providers, attempts, []);
            if (status == COMPLETION_STATUS.COMPLETE)
            {
                center?.SendEvent(GAME_REACHED, providers, 1f, []);
                _lastStageCleared[mode] = level;
                _numberOfAttempt[mode] = 0;
                if (center is not null)
                {
                    AnalyticsCenter.Background(center.SetUserProperty(GAME_REACHED, level, providers));
                }
            }
        }
        else
        {
            center?.SendEvent(GAME_RETRY, providers, 1f, []);
        }

        Save();
    }

    /// <summary>Loads the stored counters, once per run.</summary>
    public static void Init()
    {
        if (_numberOfAttempt is not null)
        {
            return;
        }

        // The maps are created before the cache is read, so an empty cache still leaves usable
        // maps and counts as loaded.
        _numberOfAttempt = [];
        _numberOfRetry = [];
        _lastStageCleared = [];
        var stored = DataCache.GetJSONObject(CACHE_KEY, false, null);
        if (stored is null)
        {
            return;
        }

        CopyInts(stored["numberOfRetries"], _numberOfRetry);
        CopyInts(stored["lastStageCleared"], _lastStageCleared);
        CopyInts(stored["numberOfAttempt"], _numberOfAttempt);
    }

    public static void Save()
    {
        // Loads the stored counters first, so that a Save before any game writes them back rather
        // than failing on null maps.
        Init();
        var json = new JsonObject
        {
            ["numberOfRetries"] = ToJson(_numberOfRetry!),
            ["lastStageCleared"] = ToJson(_lastStageCleared!),
            ["numberOfAttempt"] = ToJson(_numberOfAttempt!),
        };
        DataCache.CacheJSONObject(CACHE_KEY, json, -1, TIME_UNIT.Milliseconds, false, null);
    }

    /// <summary>Back to the state of a new run. Tests only.</summary>
    internal static void ResetStatics()
    {
        _timeGameStarted = 0;
        // Null maps make the next Init read the cache again, as a new run would.
        _numberOfAttempt = null;
        _numberOfRetry = null;
        _lastStageCleared = null;
        _analyticsCenter = null;
    }

    private static string RetryKey(string modeName, int level) => modeName + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void CopyInts(JsonNode? from, Dictionary<string, int> to)
    {
        if (from is not JsonObject obj)
        {
            return;
        }

        foreach (var pair in obj)
        {
            // Entries that cannot be read as a number are skipped; their key then starts from its
            // default.
            if (pair.Value is JsonValue value && TryInt(value, out var n))
            {
                to[pair.Key] = n;
            }
        }
    }

    private static bool TryInt(JsonValue value, out int n)
    {
        if (value.TryGetValue(out n))
        {
            return true;
        }

        // Reached when the number is not a plain integer; the fraction is cut off, so 3.7 becomes
        // 3.
        if (value.TryGetValue<double>(out var d))
        {
            n = (int)d;
            return true;
        }

        // Numbers stored as text are accepted too, such as "12".
        return value.TryGetValue<string>(out var s) && int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out n);
    }

    private static JsonObject ToJson(Dictionary<string, int> map)
    {
        var obj = new JsonObject();
        foreach (var pair in map)
        {
            obj[pair.Key] = pair.Value;
        }

        return obj;
    }
}
