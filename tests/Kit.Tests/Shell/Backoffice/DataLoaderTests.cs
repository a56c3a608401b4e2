/*
 * Exercises DataLoader's choice between cached data, shipped data and the network. A test
 * typically scripts the server or seeds DataCache, starts a load, then lets the host run until the
 * promise settles. Time comes from the host's clock, so expiry is reached by advancing it, not by
 * waiting. Server.Received shows whether a request really went out, which the returned value alone
 * cannot tell.
 */
using System.Text.Json.Nodes;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Shell.Backoffice;
using Cellblock.Kit.Tests.Shell.Backoffice.Support;

namespace Cellblock.Kit.Tests.Shell.Backoffice;

/// <summary>The cache-first loader over the data cache and a stand-in back office.</summary>
public sealed class DataLoaderTests : IDisposable
{
    private const string Route = "/public/items";
    private const string Path = "/api/public/items";

    private readonly BackofficeHost _host = new();

    private BackofficeStandIn Server => _host.Server;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds the common request: the list under "items" in the answer's data, cached for ten
    /// minutes. Tests vary it with a record copy, and a null cacheKey leaves the load without a
    /// cache entry to read.
    /// </summary>
    private static DataLoaderRequest Items(string? cacheKey = "items") => new()
    {
        Route = Route,
        DataKey = "items",
        CacheKey = cacheKey,
        NbCacheTime = 10,
        TimeUnit = TIME_UNIT.Minutes,
    };

    /// <summary>
    /// Ids follow position, starting at 1, so a second call with a changed name at the same
    /// position describes the same record renamed.
    /// </summary>
    private void ServerHas(params string[] names) =>
        Server.Answer(Path, new JsonObject
        {
            ["status"] = 1,
            ["data"] = new JsonObject { ["items"] = new JsonArray([.. names.Select((n, i) => (JsonNode)new JsonObject { ["id"] = i + 1, ["name"] = n })]) },
        }.ToJsonString());

    private static string Names(JsonArray array) => string.Join(",", array.Select(n => n!["name"]!.GetValue<string>()));

    [Fact]
    public void Without_a_cached_copy_the_answer_comes_from_the_network_and_is_cached_for_its_lifetime()
    {
        ServerHas("a", "b");

        Assert.Equal("a,b", Names(_host.Value(DataLoader.GetJSONArray(Items()))));

        var stored = JsonNode.Parse(_host.Preferences.GetString("items"))!;
        // The lifetime is stored in milliseconds: 10 minutes × 60 × 1000 = 600,000.
        Assert.Equal(600_000, stored["lifetime"]!.GetValue<long>());
        Assert.Equal("a,b", Names(stored["data"]!.AsArray()));
    }

    [Fact]
    public void A_valid_cached_copy_answers_at_once_without_a_request()
    {
        DataCache.CacheJSONArray("items", [new JsonObject { ["name"] = "cached" }], 10, TIME_UNIT.Minutes);

        var answer = DataLoader.GetJSONArray(Items());

        // The state is checked before any frame runs, which proves that the cached answer does not
        // wait for the host.
        Assert.Equal(PromiseState.Resolved, answer.CurState);
        Assert.Equal("cached", Names(_host.Value(answer)));
        // The extra frames give a stray request time to reach the server; without them the empty
        // check could pass too early.
        _host.Kit.Host.RunFrames(10);
        Assert.Empty(Server.Received);
    }

    [Fact]
    public void An_expired_copy_answers_at_once_and_the_request_refreshes_the_cache()
    {
        DataCache.CacheJSONArray("items", [new JsonObject { ["name"] = "old" }], 1, TIME_UNIT.Minutes);
        // The copy lives for one minute and the clock moves 120 seconds, so it is expired but
        // still present.
        _host.Kit.Clock.Advance(120);
        ServerHas("new");

        var answer = DataLoader.GetJSONArray(Items());

        Assert.Equal(PromiseState.Resolved, answer.CurState);
        Assert.Equal("old", Names(_host.Value(answer)));
        // The old list is returned first, so the refresh is seen only by polling the cache until
        // it holds the new one.
        _host.RunUntil("the cached items to be the new list", () => DataCache.GetJSONArray("items") is { } a && Names(a) == "new");
        Assert.Equal("new", Names(_host.Value(DataLoader.GetJSONArray(Items()))));
        // The load just before this was served by the refreshed cache, so the count stays at one.
        Assert.Single(Server.Received);
    }

    [Fact]
    public void Shipped_data_answers_when_nothing_is_cached_and_a_failed_request_without_fallback_rejects()
    {
        _host.WriteSettings("ShellStaticData", """{"Data":{"items.json":"[{\"id\":1,\"name\":\"shipped\"}]"}}""");
        Server.Answer(Path, """{"status":0,"errors":[{"code":300,"message":"gone"}]}""");

        // Both loads hit the same failing route. The first still resolves because it names a
        // shipped file; the second has neither cache nor file, so the server's error 300 reaches
        // the caller as X_NOT_FOUND.
        var shipped = DataLoader.GetJSONArray(Items() with { PathInStreamingAssets = "items.json" });
        var failed = DataLoader.GetJSONArray(Items(cacheKey: null));

        Assert.Equal("shipped", Names(_host.Value(shipped)));
        var error = Assert.IsType<KorvelError>(_host.Failure(failed));
        Assert.Equal((ERROR_STATUS.X_NOT_FOUND, "gone"), (error.Code, error.Message));
    }

    /// <summary>
    /// Lists and maps reject with different messages, so each shape needs its own case.
    /// </summary>
    [Theory]
    [InlineData(false, DataLoader.OfflineSelected)]
    [InlineData(true, DataLoader.SetupNoInternet)]
    public void A_route_that_is_neither_public_nor_administrator_is_refused_and_nothing_is_sent(bool asObject, string message)
    {
        var request = new DataLoaderRequest { Route = "/custom_user_data/get", DataKey = "x", NeedSDKInitialized = true };

        var error = asObject ? _host.Failure(DataLoader.GetMap<Item>(request)) : _host.Failure(DataLoader.GetList<Item>(request));

        Assert.Equal(message, error.Message);
        _host.Kit.Host.RunFrames(10);
        Assert.Empty(Server.Received);
    }

    [Fact]
    public void A_list_without_a_data_key_fails()
    {
        var error = _host.Failure(DataLoader.GetJSONArray(Items() with { DataKey = null }));

        Assert.Equal(DataLoader.DataKeyUndefined, error.Message);
    }

    [Fact]
    public void Records_handed_out_earlier_are_updated_in_place_by_a_later_answer()
    {
        ServerHas("first", "second");
        var earlier = _host.Value(DataLoader.GetList<Item>(Items()));
        // Twenty minutes exceeds the ten-minute lifetime, so the next load answers from the
        // expired copy and also starts a request.
        _host.Kit.Clock.Advance(20 * 60);
        ServerHas("first renamed", "second", "third");

        var stale = _host.Value(DataLoader.GetList<Item>(Items()));
        _host.RunUntil("the earlier item to be renamed", () => earlier[0].Name == "first renamed");
        var fresh = _host.Value(DataLoader.GetList<Item>(Items()));

        // The expired answer keeps its two entries but shows the new name, because the refresh
        // rewrites the existing record objects. The third item appears only in the list loaded
        // afterwards.
        Assert.Equal(["first renamed", "second"], stale.Select(i => i.Name));
        // Same object, not just equal values: callers that hold a record see later changes without
        // loading again.
        Assert.Same(earlier[0], fresh[0]);
        Assert.Same(earlier[1], fresh[1]);
        Assert.Equal(["first renamed", "second", "third"], fresh.Select(i => i.Name));
        Assert.Equal(3, DataCache.GetList<Item>("items")!.Count);
    }

    [Fact]
    public void Loads_from_several_threads_at_once_all_answer_with_the_same_records()
    {
        ServerHas("a", "b");
        var answers = new IPromise<List<Item>>[8];

        // The loads start on worker threads, but the promises are awaited one by one on the test's
        // thread. ToList runs that wait once, so the assertions below do not repeat it.
        Parallel.For(0, answers.Length, i => answers[i] = DataLoader.GetList<Item>(Items()));
        var lists = answers.Select(_host.Value).ToList();

        Assert.All(lists, list => Assert.Equal(["a", "b"], list.Select(item => item.Name)));
        // The last list is the reference: its first record must be the very same object in all
        // eight answers.
        Assert.All(lists, list => Assert.Same(lists[^1][0], list[0]));
        Assert.Equal(["a", "b"], DataCache.GetList<Item>("items")!.Select(item => item.Name));
    }

    [Fact]
    public void One_record_and_maps_are_shaped_from_the_data()
    {
        Server.Answer("/api/public/one", """{"status":1,"data":{"id":4,"name":"solo"}}""");
        Server.Answer("/api/public/map", """{"status":1,"data":{"byName":{"x":{"id":1,"name":"x"},"y":{"id":2,"name":"y"}}}}""");

        // Without a DataKey the whole data object becomes the record, whereas a list without one
        // is rejected.
        var one = _host.Value(DataLoader.GetOne<Item>(new DataLoaderRequest { Route = "/public/one" }));
        var map = _host.Value(DataLoader.GetMap<Item>(new DataLoaderRequest { Route = "/public/map", DataKey = "byName", CacheKey = "map" }));

        Assert.Equal((4, "solo"), (one!.Id, one.Name));
        Assert.Equal(["x", "y"], map.Keys);
        Assert.Equal(2, DataCache.GetDictionary<Item>("map")!["y"].Id);
    }

    [Fact]
    public void An_administrator_request_with_force_reset_ignores_the_valid_cache()
    {
        _host.Login();
        DataCache.CacheJSONArray("items", [new JsonObject { ["name"] = "cached" }], 10, TIME_UNIT.Minutes);
        Server.Answer("/api/admin/items", """{"status":1,"data":{"items":[{"id":1,"name":"live"}]}}""");

        // The cached copy is still valid here, so only ForceReset explains the live answer. The
        // result also replaces the cached entry.
        var answer = _host.Value(DataLoader.GetJSONArray(Items() with { Route = "/admin/items", AdminUse = true, ForceReset = true }));

        Assert.Equal("live", Names(answer));
        Assert.Equal("live", Names(DataCache.GetJSONArray("items")!));
    }
}
