/*
 * Keeps typed values as preferences under the caller's own key and records those keys in an index
 * list, so that they can be listed and deleted together. Setters write the preference and then
 * call AddCacheKey, but only Save stores the changed index and saves to disk. Longs, objects and
 * dictionaries are also held in the cache map, which their getters consult before parsing stored
 * text through ReadStored. Temporary values add a second long entry with the expiry stamp, which
 * the GetTemporary methods check through Unexpired before reading the value. The index list and
 * its changed flag are updated under _keysLock.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Cellblock.Kit.Shell;

// Typed values: the caller's key unchanged, listed in the index under "DataCache_Keys". Main thread.
public static partial class DataCache
{
    public static void SetInt(string key, int value)
    {
        Prefs.SetInt(key, value);
        AddCacheKey(key);
    }

    public static void SetFloat(string key, float value)
    {
        Prefs.SetFloat(key, value);
        AddCacheKey(key);
    }

    public static void SetString(string key, string value)
    {
        Prefs.SetString(key, value);
        AddCacheKey(key);
    }

    public static void SetBool(string key, bool value)
    {
        // Stored as 1 or 0 because GetBool accepts exactly 1 as true.
        Prefs.SetInt(key, value ? 1 : 0);
        AddCacheKey(key);
    }

    /// <summary>Kept in memory and stored as decimal text.</summary>
    public static void SetLong(string key, long value)
    {
        cache[key] = value;
        Prefs.SetString(key, Invariant(value));
        AddCacheKey(key);
    }

    /// <summary>Kept in memory and stored as {"value":…} with the record's fields by name.</summary>
    [RequiresUnreferencedCode(KitJson.ByReflectionNote)]
    [RequiresDynamicCode(KitJson.ByReflectionNote)]
    public static void SetObject<T>(string key, T value) => SetObject(key, value, KitJson.ByReflection<T>());

    /// <inheritdoc cref="SetObject{T}(string, T)"/>
    /// <param name="typeInfo">The record's generated metadata, with the options of <see cref="KitJson.Records"/>.</param>
    public static void SetObject<T>(string key, T value, JsonTypeInfo<T> typeInfo)
    {
        // The map holds the caller's instance, not a copy: a later change to a reference object
        // shows up in GetObject during this run, but reaches storage only through another
        // SetObject.
        cache[key] = value;
        var text = "{\"value\":" + JsonSerializer.Serialize(value, typeInfo) + "}";
        Prefs.SetString(key, text);
        AddCacheKey(key);
    }

    /// <summary>Kept in memory and stored as {"keys":[…],"values":[…]} in enumeration order.</summary>
    [RequiresUnreferencedCode(KitJson.ByReflectionNote)]
    [RequiresDynamicCode(KitJson.ByReflectionNote)]
    public static void SetDictionary<T, TValue>(string key, Dictionary<T, TValue> value) where T : notnull =>
        SetDictionary(key, value, KitJson.ByReflection<T>(), KitJson.ByReflection<TValue>());

    /// <inheritdoc cref="SetDictionary{T, TValue}(string, Dictionary{T, TValue})"/>
    public static void SetDictionary<T, TValue>(string key, Dictionary<T, TValue> value, JsonTypeInfo<T> keyInfo, JsonTypeInfo<TValue> valueInfo)
        where T : notnull
    {
        // Checked first, so a null dictionary throws before memory, storage or the index is
        // touched.
        ArgumentNullException.ThrowIfNull(value);
        cache[key] = value;
        // Keys and Values enumerate in the same order, so position i in both arrays is one pair:
        // {1:"a", 2:"b"} is stored as {"keys":[1,2],"values":["a","b"]}.
        var text = "{\"keys\":" + ArrayText(value.Keys, keyInfo) + ",\"values\":" + ArrayText(value.Values, valueInfo) + "}";
        Prefs.SetString(key, text);
        AddCacheKey(key);
    }

    public static int GetInt(string key) => Prefs.GetInt(key);

    public static int GetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);

    public static float GetFloat(string key) => Prefs.GetFloat(key);

    public static float GetFloat(string key, float defaultValue) => Prefs.GetFloat(key, defaultValue);

    public static string GetString(string key) => Prefs.GetString(key);

    public static string GetString(string key, string defaultValue) => Prefs.GetString(key, defaultValue);

    public static bool GetBool(string key) => Prefs.GetInt(key) == 1;

    /// <summary>
    /// The default travels as 1 or 0 so that one comparison serves both cases; a stored 2 reads as
    /// false.
    /// </summary>
    public static bool GetBool(string key, bool defaultValue) => Prefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static long GetLong(string key) => GetLong(key, 0);

    public static long GetLong(string key, long defaultValue)
    {
        if (cache.TryGetValue(key, out var held))
        {
            // Unboxing demands exactly a long, so a key held in memory as another type throws
            // InvalidCastException here; this lies outside ReadStored and is not treated as
            // damage.
            return (long)held!;
        }

        // Text such as "12a", or a number beyond the range of long, makes Parse throw; ReadStored
        // then moves the text aside and answers the default.
        return ReadStored(key, defaultValue, static text => long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));
    }

    [RequiresUnreferencedCode(KitJson.ByReflectionNote)]
    [RequiresDynamicCode(KitJson.ByReflectionNote)]
    public static T? GetObject<T>(string key) => GetObject<T>(key, default(T)!);

    /// <summary>From memory when held there, else parsed from storage (not kept in memory); the default when absent.</summary>
    [RequiresUnreferencedCode(KitJson.ByReflectionNote)]
    [RequiresDynamicCode(KitJson.ByReflectionNote)]
    public static T GetObject<T>(string key, T defaultValue) =>
        cache.TryGetValue(key, out var held) ? (T)held! : GetObject(key, defaultValue, KitJson.ByReflection<T>());

    /// <inheritdoc cref="GetObject{T}(string, T)"/>
    public static T? GetObject<T>(string key, JsonTypeInfo<T> typeInfo) => GetObject(key, default!, typeInfo);

    /// <inheritdoc cref="GetObject{T}(string, T)"/>
    public static T GetObject<T>(string key, T defaultValue, JsonTypeInfo<T> typeInfo)
    {
        if (cache.TryGetValue(key, out var held))
        {
            // The type asked for must fit the one the key was set with, as the cast is not
            // guarded.
            return (T)held!;
        }

        return ReadStored(key, defaultValue, text =>
        {
            // A missing "value" member or a JSON null gives the default and leaves the stored text
            // in place. Text that is not an object, such as a bare 5, throws on the indexer and is
            // handled as damage.
            var value = JsonNode.Parse(text)?["value"];
            return value is null ? defaultValue : value.Deserialize(typeInfo) ?? defaultValue;
        });
    }

    /// <summary>
    /// Passes null as the default, so the caller gets null when nothing is stored.
    /// </summary>
    [RequiresUnreferencedCode(KitJson.ByReflectionNote)]
    [RequiresDynamicCode(KitJson.ByReflectionNote)]
    public static Dictionary<T, TValue>? GetDictionary<T, TValue>(string key) where T : notnull => GetDictionary<T, TValue>(key, null!);

    /// <summary>From memory when held there, else rebuilt pair by pair from storage (a repeated key keeps its last value).</summary>
    [RequiresUnreferencedCode(KitJson.ByReflectionNote)]
    [RequiresDynamicCode(KitJson.ByReflectionNote)]
    public static Dictionary<T, TValue> GetDictionary<T, TValue>(string key, Dictionary<T, TValue> defaultValue) where T : notnull =>
        cache.TryGetValue(key, out var held)
            ? (Dictionary<T, TValue>)held!
            : GetDictionary(key, defaultValue, KitJson.ByReflection<T>(), KitJson.ByReflection<TValue>());

    /// <inheritdoc cref="GetDictionary{T, TValue}(string, Dictionary{T, TValue})"/>
    public static Dictionary<T, TValue> GetDictionary<T, TValue>(string key, Dictionary<T, TValue> defaultValue, JsonTypeInfo<T> keyInfo, JsonTypeInfo<TValue> valueInfo)
        where T : notnull
    {
        if (cache.TryGetValue(key, out var held))
        {
            return (Dictionary<T, TValue>)held!;
        }

        return ReadStored(key, defaultValue, text => DictionaryOf(text, defaultValue, keyInfo, valueInfo));
    }

    private static Dictionary<T, TValue> DictionaryOf<T, TValue>(string text, Dictionary<T, TValue> defaultValue, JsonTypeInfo<T> keyInfo, JsonTypeInfo<TValue> valueInfo)
        where T : notnull
    {
        // AsObject and AsArray throw when the JSON has another shape, which ReadStored handles as
        // damage; a missing "keys" or "values" member only yields the default.
        var json = JsonNode.Parse(text)?.AsObject();
        var keys = json?["keys"]?.AsArray();
        var values = json?["values"]?.AsArray();
        if (keys is null || values is null)
        {
            return defaultValue;
        }

        var result = new Dictionary<T, TValue>();
        // Stops at the shorter array: three keys with two values give two pairs, and the third key
        // is dropped.
        for (var i = 0; i < keys.Count && i < values.Count; i++)
        {
            var k = keys[i].Deserialize(keyInfo);
            // A Dictionary refuses null keys, so a pair whose key reads as null is skipped.
            if (k is not null)
            {
                result[k] = values[i].Deserialize(valueInfo)!;
            }
        }

        return result;
    }

    // Temporary values: the value, then its expiry under key + "_date".
    public static void SetInt(string key, int value, int duration, TIME_UNIT timeUnit)
    {
        SetInt(key, value);
        // The plain getters do not look at this stamp: GetInt still returns the value after it has
        // expired.
        SetExpiry(key, duration, timeUnit);
    }

    public static void SetLong(string key, long value, int duration, TIME_UNIT timeUnit)
    {
        SetLong(key, value);
        SetExpiry(key, duration, timeUnit);
    }

    public static void SetFloat(string key, float value, int duration, TIME_UNIT timeUnit)
    {
        SetFloat(key, value);
        SetExpiry(key, duration, timeUnit);
    }

    public static void SetString(string key, string value, int duration, TIME_UNIT timeUnit)
    {
        SetString(key, value);
        SetExpiry(key, duration, timeUnit);
    }

    public static void SetBool(string key, bool value, int duration, TIME_UNIT timeUnit)
    {
        SetBool(key, value);
        SetExpiry(key, duration, timeUnit);
    }

    [RequiresUnreferencedCode(KitJson.ByReflectionNote)]
    [RequiresDynamicCode(KitJson.ByReflectionNote)]
    public static void SetObject<T>(string key, T value, int duration, TIME_UNIT timeUnit)
    {
        SetObject(key, value);
        SetExpiry(key, duration, timeUnit);
    }

    [RequiresUnreferencedCode(KitJson.ByReflectionNote)]
    [RequiresDynamicCode(KitJson.ByReflectionNote)]
    public static void SetDictionary<T, TValue>(string key, Dictionary<T, TValue> value, int duration, TIME_UNIT timeUnit) where T : notnull
    {
        SetDictionary(key, value);
        SetExpiry(key, duration, timeUnit);
    }

    /// <summary>
    /// An expired value and one that was never given an expiry look the same to the caller; both
    /// give the fallback.
    /// </summary>
    public static int GetTemporaryInt(string key) => Unexpired(key) ? GetInt(key) : 0;

    public static int GetTemporaryInt(string key, int defaultValue) => Unexpired(key) ? GetInt(key, defaultValue) : defaultValue;

    public static long GetTemporaryLong(string key) => Unexpired(key) ? GetLong(key) : 0;

    public static long GetTemporaryLong(string key, long defaultValue) => Unexpired(key) ? GetLong(key, defaultValue) : defaultValue;

    public static float GetTemporaryFloat(string key) => Unexpired(key) ? GetFloat(key) : 0;

    /// <summary>While unexpired the float is read without the default (0 when missing), as the kit always did.</summary>
    public static float GetTemporaryFloat(string key, float defaultValue) => Unexpired(key) ? GetFloat(key) : defaultValue;

    public static string? GetTemporaryString(string key) => Unexpired(key) ? GetString(key) : null;

    public static string GetTemporaryString(string key, string defaultValue) => Unexpired(key) ? GetString(key, defaultValue) : defaultValue;

    public static bool GetTemporaryBool(string key) => Unexpired(key) && GetBool(key);

    public static bool GetTemporaryBool(string key, bool defaultValue) => Unexpired(key) ? GetBool(key, defaultValue) : defaultValue;

    /// <summary>
    /// Expiry is tested before the object is looked up, so a copy held in memory is not returned
    /// once its time is over.
    /// </summary>
    [RequiresUnreferencedCode(KitJson.ByReflectionNote)]
    [RequiresDynamicCode(KitJson.ByReflectionNote)]
    public static T? GetTemporaryObject<T>(string key) => Unexpired(key) ? GetObject<T>(key) : default;

    [RequiresUnreferencedCode(KitJson.ByReflectionNote)]
    [RequiresDynamicCode(KitJson.ByReflectionNote)]
    public static T GetTemporaryObject<T>(string key, T defaultValue) => Unexpired(key) ? GetObject(key, defaultValue) : defaultValue;

    [RequiresUnreferencedCode(KitJson.ByReflectionNote)]
    [RequiresDynamicCode(KitJson.ByReflectionNote)]
    public static Dictionary<T, TValue>? GetTemporaryDictionary<T, TValue>(string key) where T : notnull =>
        Unexpired(key) ? GetDictionary<T, TValue>(key) : null;

    [RequiresUnreferencedCode(KitJson.ByReflectionNote)]
    [RequiresDynamicCode(KitJson.ByReflectionNote)]
    public static Dictionary<T, TValue> GetTemporaryDictionary<T, TValue>(string key, Dictionary<T, TValue> defaultValue) where T : notnull =>
        Unexpired(key) ? GetDictionary(key, defaultValue) : defaultValue;

    /// <summary>Adds <paramref name="key"/> to the index of typed-value keys.</summary>
    public static void AddCacheKey(string key)
    {
        // Loaded before the lock is taken, so that parsing the stored index does not hold up other
        // users of _keysLock.
        var keys = LoadIndex();
        lock (_keysLock)
        {
            // Keeps each key listed once and raises the flag only on a real change, so that Save
            // can skip rewriting an unchanged index.
            if (!keys.Contains(key))
            {
                keys.Add(key);
                updatedKeysList = true;
            }
        }
    }

    /// <summary>Drops the key from the index and deletes the preference; a copy held in memory stays for this run.</summary>
    public static void DeleteKey(string key)
    {
        var keys = LoadIndex();
        lock (_keysLock)
        {
            if (keys.Remove(key))
            {
                updatedKeysList = true;
            }
        }

        // Runs even when the key was not in the index. The deletion is not saved to disk here;
        // that waits for Save.
        Prefs.DeleteKey(key);
    }

    /// <summary>
    /// Returns the live index list, not a copy. Treat it as read-only: a change made through it
    /// bypasses the lock and the flag, so Save would not know to store it.
    /// </summary>
    public static List<string> GetSavedKeys() => LoadIndex();

    /// <summary>Stores the index when it changed, then saves the preferences to disk.</summary>
    public static void Save()
    {
        var keys = LoadIndex();
        if (updatedKeysList)
        {
            SetObject(CacheKeysKey, keys, KitJson.Stored<List<string>>());
            // Must follow SetObject, which ends in AddCacheKey: the first time, that adds the
            // index's own key to the list and raises the flag again.
            updatedKeysList = false;
        }

        Prefs.Save();
    }

    public static void SaveOnUnfocus()
    {
        // The setting controls only the log line; the save happens either way.
        if (IsDebugging)
        {
            Cellblock.Engine.Logging.Log.Info("DataCache: saving on focus loss.");
        }

        Save();
    }

    /// <summary>Deletes every typed value named in the index and the index itself; cached entries stay.</summary>
    public static void DeleteDataCache()
    {
        var keys = LoadIndex();
        var prefs = Prefs;
        // Walks a copy, so a change to the index during the loop does not invalidate the
        // enumeration. Expiry entries go too, since SetLong listed them under their own keys.
        foreach (var key in keys.ToList())
        {
            prefs.DeleteKey(key);
        }

        prefs.DeleteKey(CacheKeysKey);
        lock (_keysLock)
        {
            // Emptied in place because LoadIndex keeps handing out this same list. With the flag
            // lowered, the next Save does not write the index back unless a key is added first.
            keys.Clear();
            updatedKeysList = false;
        }

        // Without this, GetLong, GetObject and GetDictionary would still answer deleted values
        // from memory.
        cache.Clear();
        prefs.Save();
    }

    // The stored text through the reader; a text the reader cannot take is damage: kept aside, the default answered.
    private static T ReadStored<T>(string key, T defaultValue, Func<string, T> read)
    {
        var text = Prefs.GetString(key);
        if (string.IsNullOrEmpty(text))
        {
            return defaultValue;
        }

        try
        {
            return read(text);
        }
        catch (Exception e) when (IsDamage(e))
        {
            // After this the key is absent, so the next read takes the early return above instead
            // of failing again. Exceptions that IsDamage does not recognise pass through to the
            // caller.
            KeepDamagedAside(key, text, e);
            return defaultValue;
        }
    }

    private static void SetExpiry(string key, int duration, TIME_UNIT timeUnit)
    {
        // Going through SetLong keeps the stamp in memory, so repeated expiry checks need not
        // parse text, and lists the stamp's key in the index for DeleteDataCache.
        SetLong(key + TemporaryKeySuffix, GetTimeStamp(duration, timeUnit));
        AddCacheKey(key);
    }

    /// <summary>
    /// The comparison is strict: with a stored stamp of 5000, the value is readable at 4999 and
    /// expired at 5000. A key without a stamp compares against 0, so it counts as expired for any
    /// current stamp of 0 or more.
    /// </summary>
    private static bool Unexpired(string key) => GetTimeStamp() < GetLong(key + TemporaryKeySuffix);

    private static List<string> LoadIndex()
    {
        if (isCacheKeyListInitialized && _dataCacheKeysList is not null)
        {
            return _dataCacheKeysList;
        }

        // GetObject does not call AddCacheKey, so loading the index cannot recurse into itself.
        var loaded = GetObject(CacheKeysKey, new List<string>(), KitJson.Stored<List<string>>());
        lock (_keysLock)
        {
            // Checked again under the lock because two threads may both have loaded a list. The
            // first one published wins and the other is discarded, so that additions all go to one
            // shared list.
            if (!isCacheKeyListInitialized || _dataCacheKeysList is null)
            {
                _dataCacheKeysList = loaded;
                isCacheKeyListInitialized = true;
            }

            return _dataCacheKeysList;
        }
    }

    // A JSON array of the items, compact, as the serializer writes a collection.
    private static string ArrayText<T>(IEnumerable<T> items, JsonTypeInfo<T> typeInfo)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer escapes by its own options, so it is given the encoder of the type's options
        // to match text written by the serializer. The using block must close before the buffer is
        // read, as disposing flushes the last bytes; no items give "[]".
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = typeInfo.Options.Encoder, SkipValidation = true }))
        {
            writer.WriteStartArray();
            foreach (var item in items)
            {
                JsonSerializer.Serialize(writer, item, typeInfo);
            }

            writer.WriteEndArray();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
