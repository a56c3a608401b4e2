using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cellblock.Engine;
using Cellblock.Engine.Logging;
using Cellblock.Engine.Storage;

namespace Cellblock.Kit.Shell;

/// <summary>
/// The kit's persistence over the world's stored preferences: typed values under the caller's key (listed in
/// "DataCache_Keys"), and cached JSON entries with a lifetime under an environment-qualified key (those to drop on
/// logout listed in "key_for_keys"). Typed values are used on the main thread; cached entries may be written from any
/// thread: the in-memory entry is visible at once and the store step runs on the main thread.
/// </summary>
public static partial class DataCache
{
    public const string TemporaryKeySuffix = "_date";
    public const string CacheKeysKey = "DataCache_Keys";
    public const string KEY_FOR_KEYS = "key_for_keys";

    private const string SymbolsKey = "SYMBOLS";

    // Concurrent maps: cached entries are written from pool tasks while the main thread reads them.
    private static ConcurrentDictionary<string, object?> cache = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, CachedData?> _cacheData = new(StringComparer.Ordinal);
    private static readonly Lock _keysLock = new();
    private static List<string>? _dataCacheKeysList;
    private static bool isCacheKeyListInitialized;
    private static bool updatedKeysList;
    private static JsonArray? _keysToRemove;

    /// <summary>The logout list has been loaded.</summary>
    public static bool IsInitiliazed { get; private set; }

    /// <summary>The start-up hook has run.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Writes a notice before each save on focus loss and at start-up.</summary>
    public static bool IsDebugging { get; set; }

    private static StoredPreferences Prefs =>
        (World.Current ?? throw new InvalidOperationException("DataCache needs a running world.")).Preferences;

    /// <summary>Start-up hook, once per process after the first scene is built: saves the cache whenever focus is lost.</summary>
    public static void OnGameStart()
    {
        if (IsInitialized)
        {
            return;
        }

        cache = new ConcurrentDictionary<string, object?>(StringComparer.Ordinal);
        MainThreadExecutor.ExecuteOnEachFocusChange(static focus =>
        {
            if (!focus)
            {
                SaveOnUnfocus();
            }
        });
        IsInitialized = true;
        if (IsDebugging)
        {
            Log.Info("DataCache Initialized!");
        }
    }

    /// <summary>Now, in milliseconds since 1970-01-01 UTC, from the world's clock.</summary>
    public static long GetTimeStamp() =>
        (World.Current?.Clock.UtcNow ?? throw new InvalidOperationException("DataCache needs a running world.")).ToUnixTimeMilliseconds();

    public static long GetTimeStamp(int duration, TIME_UNIT timeUnit) => GetTimeStamp() + ((long)timeUnit * duration);

    public static long GetTimeStamp(long offset) => GetTimeStamp() + offset;

    /// <summary>Runs <paramref name="action"/> now on the main thread, otherwise at the main thread's next per-frame dispatch.</summary>
    public static void ExecuteOnMainThread(Action action)
    {
        if (World.Current?.IsMainThread == true)
        {
            action();
        }
        else
        {
            MainThreadExecutor.ExecuteInUpdate(action);
        }
    }

    /// <summary>Back to the state of a new process: nothing in memory, nothing loaded. The stored preferences are untouched.</summary>
    internal static void ResetForNewProcess()
    {
        cache = new ConcurrentDictionary<string, object?>(StringComparer.Ordinal);
        _cacheData.Clear();
        lock (_keysLock)
        {
            _dataCacheKeysList = null;
            isCacheKeyListInitialized = false;
            updatedKeysList = false;
            _keysToRemove = null;
            IsInitiliazed = false;
        }

        IsInitialized = false;
        IsDebugging = false;
    }

    private static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);
}
