using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>
/// Custom user data: serialised values by key, mirrored in the data cache ("user_data_" + key, the key list under
/// "data_save_key") and pushed to the back office after a number of writes or some time, pulled on request.
/// Values are written as JSON of their public fields and properties. Any thread.
/// </summary>
public static class DataSave
{
    public const string CACHE_KEY = "data_save_key";
    public const string PULL_URL = "/custom_user_data/get";
    public const string PUSH_URL = "/custom_user_data/send";
    public const int DEFAULT_MAX_TIME_PUSH = 30;
    public const int DEFAULT_MAX_SET_PUSH = 10;

    private const string EntryPrefix = "user_data_";

    private static readonly Lock Gate = new();
    private static readonly List<string> _cachedKey = [];
    private static readonly Dictionary<string, string?> _cachedData = new(StringComparer.Ordinal);
    private static bool _created;
    private static bool _timePushEnabled;
    private static bool _setPushEnabled;
    private static int _maxTimePush;
    private static int _maxSetPush;
    private static int _currentNbSet;
    private static long _lastPushDateTime;

    /// <summary>Raised with each push's answer as it starts, automatic or not.</summary>
    public static event Action<IPromise<APIResponse?>>? PushStarted;

    public static bool TimePushEnabled => Locked(() => _timePushEnabled);

    public static bool SetPushEnabled => Locked(() => _setPushEnabled);

    /// <summary>Seconds between automatic pushes.</summary>
    public static int MAX_TIME_PUSH => Locked(() => _maxTimePush);

    /// <summary>Writes between automatic pushes.</summary>
    public static int MAX_SET_PUSH => Locked(() => _maxSetPush);

    /// <summary>Keys in first-write order.</summary>
    public static IReadOnlyList<string> Keys => Locked(() => (IReadOnlyList<string>)[.. _cachedKey]);

    public static string DataCacheKey(string key) => EntryPrefix + key;

    /// <summary>Stores <paramref name="data"/> under <paramref name="key"/> and pushes when a threshold is reached; answers <paramref name="data"/>.</summary>
    [RequiresUnreferencedCode(KitJson.ByReflectionNote)]
    [RequiresDynamicCode(KitJson.ByReflectionNote)]
    public static T Set<T>(string key, T data) => Set(key, data, KitJson.ByReflection<T>());

    /// <inheritdoc cref="Set{T}(string, T)"/>
    /// <param name="typeInfo">The value's generated metadata, with the options of the kit's stored records.</param>
    public static T Set<T>(string key, T data, JsonTypeInfo<T> typeInfo)
    {
        ArgumentNullException.ThrowIfNull(key);
        var text = JsonSerializer.Serialize(data, typeInfo);
        bool push;
        lock (Gate)
        {
            Create();
            _cachedData[key] = text;
            DataCache.CacheValue(DataCacheKey(key), text);
            if (!_cachedKey.Contains(key))
            {
                _cachedKey.Add(key);
                CacheKeyList(true);
            }

            _currentNbSet++;
            var now = DataCache.GetTimeStamp();
            push = (_setPushEnabled && _currentNbSet >= _maxSetPush)
                || (_timePushEnabled && (now - _lastPushDateTime) / 1000.0 >= _maxTimePush);
            if (push)
            {
                _currentNbSet = 0;
                _lastPushDateTime = now;
            }
        }

        if (push)
        {
            // Not awaited: the answer reaches PushStarted's listeners.
            Push();
        }

        return data;
    }

    /// <summary>The value under <paramref name="key"/>; fails with <see cref="UndefinedKeyException"/> when it exists nowhere.</summary>
    [RequiresUnreferencedCode(KitJson.ByReflectionNote)]
    [RequiresDynamicCode(KitJson.ByReflectionNote)]
    public static T Get<T>(string key) => Get(key, KitJson.ByReflection<T>());

    /// <inheritdoc cref="Get{T}(string)"/>
    public static T Get<T>(string key, JsonTypeInfo<T> typeInfo) => TryGet(key, typeInfo, out var value) ? value : throw new UndefinedKeyException(key);

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when it exists nowhere.</summary>
    [RequiresUnreferencedCode(KitJson.ByReflectionNote)]
    [RequiresDynamicCode(KitJson.ByReflectionNote)]
    public static T Get<T>(string key, T defaultValue) => Get(key, defaultValue, KitJson.ByReflection<T>());

    /// <inheritdoc cref="Get{T}(string, T)"/>
    public static T Get<T>(string key, T defaultValue, JsonTypeInfo<T> typeInfo) => TryGet(key, typeInfo, out var value) ? value : defaultValue;

    public static bool Exist(string key) => ExistInRam(key) || ExistInCache(key);

    /// <summary>In memory with a text other than "null".</summary>
    public static bool ExistInRam(string key) => Locked(() => _cachedData.GetValueOrDefault(key) is { } text && text != "null");

    public static bool ExistInCache(string key) => DataCache.GetValue(DataCacheKey(key)) is not null;

    /// <summary>Copies the text of <paramref name="cacheKey"/> from the data cache into memory and answers it.</summary>
    public static string? RetrieveFromCache(string cacheKey)
    {
        var text = KitJson.TextOf(DataCache.GetValue(DataCacheKey(cacheKey)));
        lock (Gate)
        {
            Create();
            _cachedData[cacheKey] = text;
        }

        return text;
    }

    /// <summary>Forgets <paramref name="key"/> in memory and in the data cache (it stays listed), then pushes.</summary>
    public static void Clear(string key)
    {
        lock (Gate)
        {
            Create();
            _cachedData.Remove(key);
        }

        DataCache.RemoveOne(DataCacheKey(key));
        Push();
    }

    /// <summary>Empties memory, then clears every known key.</summary>
    public static void ClearCache()
    {
        string[] keys;
        lock (Gate)
        {
            Create();
            _cachedData.Clear();
            keys = [.. _cachedKey];
        }

        foreach (var key in keys)
        {
            Clear(key);
        }
    }

    /// <summary>
    /// Sends the whole store as {"custom_user_data": {key: JSON text}} through the data loader. The loader sends
    /// only administrator requests and public routes, so this answers "OFFLINE SELECTED" and sends nothing.
    /// </summary>
    public static IPromise<APIResponse?> Push()
    {
        var values = new JsonObject();
        lock (Gate)
        {
            Create();
            foreach (var (key, text) in _cachedData)
            {
                values[key] = text;
            }
        }

        var answer = DataLoader.GetOne<APIResponse>(new DataLoaderRequest
        {
            Route = PUSH_URL,
            Parameters = new JsonObject { ["custom_user_data"] = values },
            UseOrgSlug = true,
            UseAppSlug = true,
            NeedSDKInitialized = true,
            NbCacheTime = 3,
            TimeUnit = TIME_UNIT.Hours,
        });
        PushStarted?.Invoke(answer);
        return answer;
    }

    /// <summary>Fetches the stored values of the known keys and takes those the answer's "custom_user_data" holds.</summary>
    public static IPromise<APIResponse> Pull()
    {
        var fields = new JsonObject { ["containers_id"] = DataCache.GetJSONArray(CACHE_KEY) ?? [] };
        return RequestHandler.Post(PULL_URL, fields, true).Then(response =>
        {
            if (response.Data?["custom_user_data"] is JsonObject pulled)
            {
                lock (Gate)
                {
                    Create();
                    var added = false;
                    foreach (var (key, value) in pulled)
                    {
                        if (!_cachedKey.Contains(key))
                        {
                            _cachedKey.Add(key);
                            added = true;
                        }

                        // Pushed values are JSON texts; a value sent as JSON itself is taken as its text.
                        var text = KitJson.TextOf(value) ?? "null";
                        _cachedData[key] = text;
                        DataCache.CacheValue(DataCacheKey(key), text);
                    }

                    if (added)
                    {
                        CacheKeyList(false);
                    }
                }
            }

            return response;
        });
    }

    /// <summary>Pushes every <paramref name="n"/> seconds; the largest integer switches the time trigger off.</summary>
    public static void SetMaxTimePush(int n) => Locked(() =>
    {
        _timePushEnabled = n != int.MaxValue;
        _maxTimePush = n;
    });

    /// <summary>Pushes every <paramref name="n"/> writes; the largest integer switches the write trigger off.</summary>
    public static void SetMaxSetPush(int n) => Locked(() =>
    {
        _setPushEnabled = n != int.MaxValue;
        _maxSetPush = n;
    });

    public static void DisableTimePush() => Locked(() => _timePushEnabled = false);

    public static void DisableSetPush() => Locked(() => _setPushEnabled = false);

    /// <summary>Back to the state of a new process. Tests only.</summary>
    internal static void ResetStatics()
    {
        lock (Gate)
        {
            _created = false;
            _cachedKey.Clear();
            _cachedData.Clear();
            PushStarted = null;
        }
    }

    private static bool TryGet<T>(string key, JsonTypeInfo<T> typeInfo, out T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!ExistInRam(key) && ExistInCache(key))
        {
            RetrieveFromCache(key);
        }

        string? text;
        lock (Gate)
        {
            Create();
            text = _cachedData.GetValueOrDefault(key);
        }

        if (text is null || text == "null")
        {
            value = default!;
            return false;
        }

        value = JsonSerializer.Deserialize(text, typeInfo)!;
        return true;
    }

    // Under Gate. The first use of the store sets the thresholds and starts the push clock.
    private static void Create()
    {
        if (_created)
        {
            return;
        }

        _created = true;
        _timePushEnabled = true;
        _setPushEnabled = true;
        _maxTimePush = DEFAULT_MAX_TIME_PUSH;
        _maxSetPush = DEFAULT_MAX_SET_PUSH;
        _currentNbSet = 0;
        _lastPushDateTime = DataCache.GetTimeStamp();
    }

    // Under Gate.
    private static void CacheKeyList(bool keepOnLogout)
    {
        var keys = new JsonArray();
        foreach (var key in _cachedKey)
        {
            keys.Add((JsonNode)key);
        }

        DataCache.CacheJSONArray(CACHE_KEY, keys, -1, TIME_UNIT.Milliseconds, keepOnLogout);
    }

    private static T Locked<T>(Func<T> read)
    {
        lock (Gate)
        {
            Create();
            return read();
        }
    }

    private static void Locked(Action change)
    {
        lock (Gate)
        {
            Create();
            change();
        }
    }
}
