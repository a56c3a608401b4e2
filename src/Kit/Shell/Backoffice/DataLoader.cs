/*
 * Answers data requests from a valid cached copy, the network, an expired copy or shipped data.
 * GetJSONArray, GetData and GetMap hand their read, fetch, write and shipped steps to CacheFirst,
 * which picks the source and settles one promise. Fetches pass through Request, which checks the
 * route and handles the retry pool, and then Send; the shaping and record methods turn the
 * response into arrays, objects or records. Gate guards the pool and HandedOut, while CacheFirst
 * uses a separate lock per call.
 */
using System.Collections;
using System.Text.Json.Nodes;

namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>
/// Cache-first loading of back-office data: a valid cached copy answers without a request; otherwise the request
/// refreshes the cache while an expired copy or the shipped data answers at once. Only administrator requests and
/// public routes reach the network. Any thread; the requests themselves run on the main thread.
/// </summary>
public static class DataLoader
{
    /// <summary>
    /// Request rejects a refused route with one of these as the message: OfflineSelected for array
    /// fetches, SetupNoInternet for object fetches.
    /// </summary>
    public const string OfflineSelected = "OFFLINE SELECTED";
    public const string SetupNoInternet = "SETUP NO INTERNET";
    public const string DataKeyUndefined = "dataKey should be defined";

    private static readonly Lock Gate = new();

    // The records last handed out per cache key, updated in place by later answers.
    private static readonly Dictionary<string, IList> HandedOut = new(StringComparer.Ordinal);
    private static RequestsPool? _pool;

    /// <summary>The back office's queue of requests to retry, loaded from the data cache on first use.</summary>
#pragma warning disable IDE1006 // the kit's callers know it by this name
    public static RequestsPool REQUESTS_POOL
#pragma warning restore IDE1006
    {
        get
        {
            lock (Gate)
            {
                // Created under Gate, so two threads cannot end up with two pools and two queues.
                return _pool ??= new RequestsPool();
            }
        }
    }

    public static IPromise<JsonArray> GetJSONArray(DataLoaderRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // The fetch asks for a list, so ShapeArray throws when the request has no DataKey. The
        // cache gets a clone, which keeps it apart from the array the caller receives.
        return CacheFirst(
            request,
            () => ReadArray(request),
            () => GetInternetArray(request, true),
            array => DataCache.CacheJSONArray(request.CacheKey!, (JsonArray)array.DeepClone(), request.NbCacheTime, request.TimeUnit, false, request.Environment),
            () => Shipped(request) as JsonArray);
    }

    public static IPromise<List<T>> GetList<T>(DataLoaderRequest request) where T : JSONBasedClass, new() => GetData<T>(request, true);

    /// <summary>The first record of the answer, or null when it has none.</summary>
    public static IPromise<T?> GetOne<T>(DataLoaderRequest request) where T : JSONBasedClass, new() =>
        GetData<T>(request, false).Then(list => list.Count > 0 ? list[0] : null);

    /// <summary>Records of the answer; with a cache key, records handed out before are updated in place and handed out again.</summary>
    public static IPromise<List<T>> GetData<T>(DataLoaderRequest request, bool isList) where T : JSONBasedClass, new()
    {
        ArgumentNullException.ThrowIfNull(request);
        // Adopt runs inside the fetch, so a late network answer still updates records the caller
        // already holds, and again on the final list, which covers cached and shipped records.
        return CacheFirst(
            request,
            () =>
            {
                var (valid, expired) = ReadArray(request);
                return (Records<T>(valid), Records<T>(expired));
            },
            () => GetInternetArray(request, isList).Then(array => Adopt(request, Records<T>(array)!)),
            list => DataCache.CacheList(request.CacheKey!, list, request.NbCacheTime, request.TimeUnit, false, request.Environment),
            () => Records<T>(Shipped(request) as JsonArray)).Then(list => Adopt(request, list));
    }

    /// <summary>
    /// Builds new records on each load; unlike GetData, it does not update the ones handed out
    /// earlier.
    /// </summary>
    public static IPromise<Dictionary<string, T>> GetMap<T>(DataLoaderRequest request) where T : JSONBasedClass, new()
    {
        ArgumentNullException.ThrowIfNull(request);
        return CacheFirst(
            request,
            () =>
            {
                var (valid, expired) = ReadArray(request);
                // The map is the first element of the cached array; an empty array gives null and
                // counts as no copy.
                return (Map<T>(FirstObject(valid)), Map<T>(FirstObject(expired)));
            },
            () => GetInternetObject(request).Then(obj => Map<T>(obj)!),
            map => DataCache.CacheDictionary(request.CacheKey!, map, request.NbCacheTime, request.TimeUnit, false, request.Environment),
            () => Map<T>(Shipped(request) as JsonObject));
    }

    /// <summary>The request alone, shaped as an array: the data's <see cref="DataLoaderRequest.DataKey"/> array for a list, else a one-element array.</summary>
    public static IPromise<JsonArray> GetInternetArray(DataLoaderRequest request, bool isList)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Request(request, OfflineSelected).Then(response => ShapeArray(request, response, isList));
    }

    /// <summary>The request alone, shaped as an object: the data, or its <see cref="DataLoaderRequest.DataKey"/> member.</summary>
    public static IPromise<JsonObject> GetInternetObject(DataLoaderRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Request(request, SetupNoInternet).Then(response =>
        {
            // Without a DataKey, missing data becomes an empty object; with one, a missing or
            // non-object member throws.
            var data = response.Data ?? [];
            var shaped = request.DataKey is null ? data : data[request.DataKey] as JsonObject;
            return shaped?.DeepClone().AsObject() ?? throw new InvalidDataException($"The answer of {request.Route} has no object \"{request.DataKey}\".");
        });
    }

    public static IPromise<bool> FlushRequestsPool(bool isSDKInit) => REQUESTS_POOL.Flush(isSDKInit);

    /// <summary>No pool and no records handed out, as in a new process. Tests only.</summary>
    internal static void ResetStatics()
    {
        lock (Gate)
        {
            _pool = null;
            HandedOut.Clear();
        }
    }

    /// <summary>
    /// A valid copy resolves at once and nothing is fetched. Otherwise the fetch starts first, then
    /// the expired copy or else the shipped data answers if the fetch has not settled; with
    /// neither, the caller waits for the network. For example, with an expired copy and a slow
    /// server the caller gets the old data now, and the later answer goes to the cache for the next
    /// call.
    /// </summary>
    private static IPromise<T> CacheFirst<T>(DataLoaderRequest request, Func<(T? Valid, T? Expired)> read, Func<IPromise<T>> fetch, Action<T> write, Func<T?> shipped)
        where T : class
    {
        T? expired = null;
        // SkipsCache turns off this read and the fallback below, but a network answer is still
        // written when there is a CacheKey.
        if (!request.SkipsCache && request.CacheKey is not null)
        {
            (var valid, expired) = read();
            if (valid is not null)
            {
                return Promise<T>.Resolved(valid);
            }
        }

        var answer = new Promise<T>();
        // Guards the two flags below, so that the fetch and the fallback cannot both settle the
        // promise.
        var gate = new Lock();
        var answered = false;
        var networkCached = false;
        fetch().Done(
            value =>
            {
                lock (gate)
                {
                    // Written before the answered check, so an answer that comes after the
                    // fallback still refreshes the cache.
                    if (request.CacheKey is not null)
                    {
                        write(value);
                        networkCached = true;
                    }

                    if (answered)
                    {
                        return;
                    }

                    answered = true;
                }

                // Resolved outside the lock, so the caller's callbacks do not run while it is
                // held.
                answer.Resolve(value);
            },
            error =>
            {
                lock (gate)
                {
                    // A failure after the fallback has answered is dropped; the caller already has
                    // data.
                    if (answered)
                    {
                        return;
                    }

                    answered = true;
                }

                answer.Reject(error);
            });

        var fallback = expired ?? (request.SkipsCache ? null : shipped());
        if (fallback is null)
        {
            return answer;
        }

        lock (gate)
        {
            // If the fetch has already settled, its result or error stands and the fallback is not
            // used.
            if (answered)
            {
                return answer;
            }

            answered = true;
            if (request.CacheKey is not null && !networkCached)
            {
                // Stored with the request's full cache time, like a fresh answer, until a later
                // network answer overwrites it.
                write(fallback);
            }
        }

        answer.Resolve(fallback);
        return answer;
    }

    private static IPromise<APIResponse> Request(DataLoaderRequest request, string refusal)
    {
        // The match is case-sensitive and looks anywhere in the route: "public/news" passes,
        // "Public/news" is refused unless AdminUse is set.
        if (!request.AdminUse && !request.Route.Contains("public", StringComparison.Ordinal))
        {
            return Promise<APIResponse>.Rejected(new InvalidOperationException(refusal));
        }

        // A poolable request waits for the pool's flush; if the flush is rejected, this request is
        // not sent and the error goes to the handler below.
        var sent = request.PoolRequest ? FlushRequestsPool(false).Then(_ => Send(request)) : Send(request);
        var result = new Promise<APIResponse>();
        sent.Done(result.Resolve, error =>
        {
            // Recognised by message text, so it must stay equal to what WebRequest reports. The
            // pool keeps the route, parameters and application flag, and the caller still gets the
            // error.
            if (request.PoolRequest && error.Message == WebRequest.CannotResolveHost)
            {
                REQUESTS_POOL.AddRequest(new APIRequest(request.Route, request.Parameters, request.UseAppSlug));
            }

            result.Reject(error);
        });
        return result;
    }

    /// <summary>
    /// ServerUrl and the slug flags are passed on for administrator requests, NeedSDKInitialized
    /// for the others.
    /// </summary>
    private static IPromise<APIResponse> Send(DataLoaderRequest request) => request.AdminUse
        ? RequestHandler.PostAsAdmin(request.Route, request.ServerUrl, request.Parameters, request.UseOrgSlug, request.UseAppSlug, false, request.File, null)
        : RequestHandler.Post(request.Route, request.Parameters, request.NeedSDKInitialized, request.File);

    private static JsonArray ShapeArray(DataLoaderRequest request, APIResponse response, bool isList)
    {
        var data = response.Data;
        if (isList)
        {
            if (request.DataKey is null)
            {
                throw new InvalidOperationException(DataKeyUndefined);
            }

            return (data?[request.DataKey] as JsonArray)?.DeepClone().AsArray()
                ?? throw new InvalidDataException($"The answer of {request.Route} has no array \"{request.DataKey}\".");
        }

        if (request.DataKey is null)
        {
            // Missing data gives an array holding one null, which Records skips, so GetOne then
            // yields null instead of failing.
            return [data?.DeepClone()];
        }

        return [(data?[request.DataKey] as JsonObject)?.DeepClone()
            ?? throw new InvalidDataException($"The answer of {request.Route} has no object \"{request.DataKey}\".")];
    }

    private static (JsonArray? Valid, JsonArray? Expired) ReadArray(DataLoaderRequest request)
    {
        var valid = DataCache.GetJSONArray(request.CacheKey!, out var found, false, request.Environment);
        // At most one of the two is set: data found but not valid is the expired copy, cloned to
        // keep the cache entry apart. Data that is not an array counts as absent.
        return (valid, valid is null ? found?.Data?.DeepClone() as JsonArray : null);
    }

    private static JsonNode? Shipped(DataLoaderRequest request) =>
        request.PathInStreamingAssets is null ? null : ShellStaticData.Instance.GetJSON(request.PathInStreamingAssets);

    private static JsonObject? FirstObject(JsonArray? array) => array is { Count: > 0 } ? array[0] as JsonObject : null;

    /// <summary>
    /// Null stays null so that CacheFirst can tell a missing copy from an empty one, which is a
    /// valid answer. Entries that are not objects are skipped: an object, a null and a 5 give one
    /// record.
    /// </summary>
    private static List<T>? Records<T>(JsonArray? array) where T : JSONBasedClass, new()
    {
        if (array is null)
        {
            return null;
        }

        var list = new List<T>(array.Count);
        foreach (var node in array)
        {
            if (node is JsonObject json)
            {
                list.Add(Record<T>(json));
            }
        }

        return list;
    }

    private static Dictionary<string, T>? Map<T>(JsonObject? json) where T : JSONBasedClass, new()
    {
        if (json is null)
        {
            return null;
        }

        // Keys are case-sensitive, and members that are not objects are left out.
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var (key, value) in json)
        {
            if (value is JsonObject member)
            {
                map[key] = Record<T>(member);
            }
        }

        return map;
    }

    private static T Record<T>(JsonObject json) where T : JSONBasedClass, new()
    {
        var record = new T();
        // Init gets a clone, so a record that keeps parts of its JSON does not share them with the
        // source.
        record.Init(json.DeepClone().AsObject());
        return record;
    }

    /// <summary>
    /// Each record takes the place of the first record handed out earlier under the same cache key that is the same
    /// record (its own equality), which is updated from it; the result is what is handed out from now on.
    /// </summary>
    private static List<T> Adopt<T>(DataLoaderRequest request, List<T> records) where T : JSONBasedClass, new()
    {
        if (request.CacheKey is null)
        {
            return records;
        }

        // The environment is part of the key, so the same cache key in two environments keeps
        // separate records.
        var key = request.Environment + "/" + request.CacheKey;
        lock (Gate)
        {
            // A list of another record type under this key fails the cast, counts as none and is
            // replaced below.
            var earlier = HandedOut.GetValueOrDefault(key) as List<T> ?? [];
            // Compared by reference, so that an earlier record is used once even when several are
            // equal. If two new records both equal one earlier record, the first updates it and
            // the second is added as itself.
            var taken = new HashSet<T>(ReferenceEqualityComparer.Instance);
            var result = new List<T>(records.Count);
            foreach (var record in records)
            {
                var same = earlier.FirstOrDefault(e => !taken.Contains(e) && e.Equals(record));
                if (same is null)
                {
                    result.Add(record);
                    continue;
                }

                // Records adopted before come back as the same object and need no update.
                if (!ReferenceEquals(same, record))
                {
                    same.Init(record.ToJSON());
                }

                taken.Add(same);
                result.Add(same);
            }

            // Replaces the earlier list, so records absent from this answer are no longer matched
            // later. The caller gets a separate list and can add or remove entries without
            // changing this one, though the records themselves are shared.
            HandedOut[key] = result;
            return [.. result];
        }
    }
}
