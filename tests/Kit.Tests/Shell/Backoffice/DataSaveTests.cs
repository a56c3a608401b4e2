/*
 * Drives DataSave through its write, push, pull, clear and restart paths. Writes land in memory,
 * reach the cache once the host has run a frame, and start a push after enough writes or enough
 * time. The tests watch pushes through the PushStarted event and move time with the host's clock,
 * so both triggers can be tested separately. Restarting the host empties memory while the cache
 * survives.
 */
using System.Text.Json.Nodes;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Shell.Backoffice;
using Cellblock.Kit.Tests.Shell.Backoffice.Support;

namespace Cellblock.Kit.Tests.Shell.Backoffice;

/// <summary>Custom user data over the data cache (real SQLite store) and the stand-in back office.</summary>
public sealed class DataSaveTests : IDisposable
{
    private readonly BackofficeHost _host = new();
    private readonly List<IPromise<APIResponse?>> _pushes = [];

    public DataSaveTests() => DataSave.PushStarted += push =>
    {
        // Pushes can start on worker threads in the parallel test, and List is not safe for
        // concurrent adds.
        lock (_pushes)
        {
            _pushes.Add(push);
        }
    };

    public void Dispose() => _host.Dispose();

    public sealed class Progress
    {
        public int Level;

        public string? Name { get; set; }
    }

    [Fact]
    public void Ten_writes_push_once_at_the_tenth_and_the_push_is_refused_without_sending()
    {
        for (var i = 1; i <= 9; i++)
        {
            // The nine writes reuse three keys, k0 to k2, so the threshold counts writes and not
            // distinct keys.
            DataSave.Set("k" + (i % 3), i);
        }

        Assert.Empty(_pushes);
        DataSave.Set("k0", 10);
        // The eleventh write starts a new count, so there is still a single push.
        DataSave.Set("k1", 11);

        var push = Assert.Single(_pushes);
        Assert.Equal(DataLoader.OfflineSelected, _host.Failure(push).Message);
        _host.Kit.Host.RunFrames(10);
        Assert.Empty(_host.Server.Received);
    }

    /// <summary>
    /// The limit is inclusive: 29.5 seconds is too early, exactly 30 is enough. Two writes are far
    /// below the count trigger, so only time can cause the push.
    /// </summary>
    [Theory]
    [InlineData(29.5, 0)]
    [InlineData(30, 1)]
    public void A_write_thirty_seconds_after_the_last_push_pushes_at_once(double seconds, int pushes)
    {
        DataSave.Set("a", 1);
        _host.Kit.Clock.Advance(seconds);

        DataSave.Set("a", 2);

        Assert.Equal(pushes, _pushes.Count);
    }

    [Fact]
    public void Either_trigger_can_be_switched_off_with_the_largest_integer()
    {
        DataSave.SetMaxSetPush(int.MaxValue);
        DataSave.SetMaxTimePush(5);
        // Twenty-five writes would pass the default limit of ten twice, and the clock stands
        // still, so neither trigger may fire.
        for (var i = 0; i < 25; i++)
        {
            DataSave.Set("a", i);
        }

        Assert.Empty(_pushes);
        _host.Kit.Clock.Advance(5);
        DataSave.Set("a", 0);
        Assert.Single(_pushes);
        Assert.False(DataSave.SetPushEnabled);
    }

    [Fact]
    public void Values_are_read_back_from_memory_and_after_a_restart_from_the_cache()
    {
        DataSave.Set("p", new Progress { Level = 3, Name = "yard" });
        DataSave.Set("n", 7);
        // The frame lets the writes reach the cache; the restart below would otherwise lose them.
        _host.Kit.Host.RunFrames(1);

        Assert.Equal(7, DataSave.Get<int>("n"));
        _host.Restart();

        Assert.False(DataSave.ExistInRam("p"));
        Assert.True(DataSave.Exist("p"));
        var progress = DataSave.Get<Progress>("p");
        Assert.Equal((3, "yard"), (progress.Level, progress.Name));
        // Reading the value from the cache also puts it back into memory.
        Assert.True(DataSave.ExistInRam("p"));
        Assert.Equal("""["p","n"]""", JsonNode.Parse(_host.Preferences.GetString(DataSave.CACHE_KEY))!["data"]!.ToJsonString());
    }

    [Fact]
    public void A_key_written_nowhere_or_holding_null_answers_the_default_or_fails_with_its_name()
    {
        DataSave.Set<string?>("nothing", null);

        Assert.Equal(5, DataSave.Get("never", 5));
        // A stored null counts as no value, so the caller's default wins.
        Assert.Equal("d", DataSave.Get("nothing", "d"));
        Assert.False(DataSave.ExistInRam("nothing"));
        var error = Assert.Throws<UndefinedKeyException>(() => DataSave.Get<int>("never"));
        Assert.EndsWith("→ never", error.Message, StringComparison.Ordinal);
        Assert.Equal("YOU ARE TRYING TO ACCESS A KEY THAT DOESN'T EXIST THE SHAMEFUL KEY IS → never", error.Message);
    }

    [Fact]
    public void Clear_forgets_the_value_everywhere_and_pushes()
    {
        DataSave.Set("gone", 1);
        _host.Kit.Host.RunFrames(1);

        DataSave.Clear("gone");
        _host.Kit.Host.RunFrames(1);

        Assert.Equal(-1, DataSave.Get("gone", -1));
        Assert.False(_host.Preferences.HasKey(DataSave.DataCacheKey("gone")));
        // The key stays listed after its value is gone from memory and cache.
        Assert.Equal(["gone"], DataSave.Keys);
        // One write and one clear are below both triggers, so the push comes from Clear itself.
        Assert.Single(_pushes);
    }

    [Fact]
    public void Pull_sends_the_known_keys_and_takes_the_values_the_back_office_holds()
    {
        DataSave.Set("mine", 1);
        // The three values cover the accepted forms: a number as text, an object as JSON text, and
        // a plain object.
        _host.Server.Answer("/api" + DataSave.PULL_URL, """{"status":1,"data":{"custom_user_data":{"mine":"41","theirs":"{\"Level\":9}","raw":{"Level":2}}}}""");

        Assert.True(_host.Value(DataSave.Pull()).IsSuccess);

        Assert.Equal("""["mine"]""", _host.Server.Single("/api" + DataSave.PULL_URL).Field("containers_id"));
        Assert.Equal(41, DataSave.Get<int>("mine"));
        Assert.Equal(9, DataSave.Get<Progress>("theirs").Level);
        Assert.Equal(2, DataSave.Get<Progress>("raw").Level);
        Assert.Equal(["mine", "theirs", "raw"], DataSave.Keys);
    }

    [Fact]
    public void Writes_from_several_threads_at_once_are_all_kept_and_push_once_per_ten()
    {
        Parallel.For(0, 40, i => DataSave.Set("t" + i, i));

        // Forty writes at ten per push give exactly four; a lost or doubled count would change
        // that.
        Assert.Equal(4, _pushes.Count);
        Assert.Equal(40, DataSave.Keys.Count);
        Assert.All(Enumerable.Range(0, 40), i => Assert.Equal(i, DataSave.Get<int>("t" + i)));
    }
}
