/*
 * Exercises the static DataCache against a preferences file in a temporary folder, with a KitHost
 * supplying the clock, the frames and the world. Restart swaps the host for a fresh one over the
 * same file, which lets a test tell an answer from memory from one that reached the disk. Two
 * kinds of data are covered: cached entries with a lifetime, listed under KEY_FOR_KEYS, and typed
 * values, indexed under CacheKeysKey. Typed values need a Save or a loss of focus before a
 * restart, because the restart itself saves nothing.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Cellblock.Engine.Logging;
using Cellblock.Engine.Storage;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Telvane;
using Cellblock.Kit.Tests.Support;
using static Cellblock.Kit.Shell.WorkspaceSettings;

namespace Cellblock.Kit.Tests.Shell;

/// <summary>The data cache over the real SQLite store; a restart is a fresh kit state over the same file.</summary>
public sealed class DataCacheTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private KitHost _kit;

    public DataCacheTests() => _kit = Start();

    /// <summary>
    /// Goes through _kit at each access, so it follows the store that Restart opens; a store kept
    /// in a local would be the disposed one.
    /// </summary>
    private StoredPreferences Prefs => _kit.Preferences;

    public void Dispose()
    {
        // The host is disposed before the store it was given, and the folder goes last, once the
        // file in it is closed.
        _kit.Dispose();
        _kit.Preferences.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void A_cached_value_without_lifetime_is_read_back_after_a_restart_at_any_later_time()
    {
        // A lifetime of -1 means that the entry does not expire, whatever the unit.
        DataCache.CacheValue("k", 42, -1, TIME_UNIT.Milliseconds, false);
        Assert.Equal(42, DataCache.GetValue("k", 0)!.GetValue<int>());

        Restart();
        _kit.Clock.UtcNow = _kit.Clock.UtcNow.AddDays(400);

        Assert.Equal(42, DataCache.GetValue("k", 0)!.GetValue<int>());
        DataCache.GetJSONArray("k", out var entry);
        Assert.True(entry!.FromCache);
    }

    [Fact]
    public void A_cached_entry_is_stored_as_data_lifetime_and_date()
    {
        var now = _kit.Clock.UtcNow.ToUnixTimeMilliseconds();

        DataCache.CacheJSONObject("obj", new JsonObject { ["a"] = 1 }, 2, TIME_UNIT.Minutes);

        // The unit is converted on writing: 2 minutes become 2 * 60 * 1000 = 120000 milliseconds.
        // The date is the clock's Unix time in milliseconds, and a single object is stored as an
        // array of one.
        Assert.Equal($$"""{"data":[{"a":1}],"lifetime":120000,"date":{{now}}}""", Prefs.GetString("obj"));
        Assert.Equal("""["obj"]""", Prefs.GetString(DataCache.KEY_FOR_KEYS));
        Assert.Equal(1, DataCache.GetJSONObject("obj")!["a"]!.GetValue<int>());
    }

    /// <summary>
    /// The limit is exclusive: with a lifetime of 5 seconds an age of 4 is valid and an age of
    /// exactly 5 is expired. A lifetime of 0 is expired at once, and -1 still holds after ten
    /// million seconds.
    /// </summary>
    [Theory]
    [InlineData(5, 4.0, true)]
    [InlineData(5, 5.0, false)]
    [InlineData(5, 6.0, false)]
    [InlineData(0, 0.0, false)]
    [InlineData(-1, 1e7, true)]
    public void An_entry_is_valid_while_its_age_is_below_its_lifetime_and_expiry_keeps_the_stored_text(int seconds, double age, bool valid)
    {
        DataCache.CacheValue("timed", "v", seconds, TIME_UNIT.Seconds);
        var stored = Prefs.GetString("timed");

        _kit.Clock.Advance(age);

        Assert.Equal(valid ? "v" : "default", DataCache.GetValue("timed", "default")!.GetValue<string>());
        // Expiry is decided on reading and changes nothing in the store, so the key and its text
        // must outlive the expired answer.
        Assert.True(DataCache.HasDataKey("timed"));
        Assert.Equal(stored, Prefs.GetString("timed"));

        Restart();
        // The new host's clock starts over, so the age is applied again. If the clock ran on, the
        // entry of the first case would be 8 seconds old here and no longer valid.
        _kit.Clock.Advance(age);
        Assert.Equal(valid ? "v" : "default", DataCache.GetValue("timed", "default")!.GetValue<string>());
    }

    /// <summary>
    /// LOCAL is put in front of the key, while PRODUCTION and null leave it bare.
    /// WORKSPACE_SETTINGS and SYMBOLS stay bare under LOCAL too, yet they are entered in the LOCAL
    /// list: the key of a value and the key of its list are qualified separately.
    /// </summary>
    [Theory]
    [InlineData(ENVIRONMENT.LOCAL, "consent", "LOCAL_consent", "LOCAL_key_for_keys")]
    [InlineData(ENVIRONMENT.PRODUCTION, "consent", "consent", "key_for_keys")]
    [InlineData(null, "consent", "consent", "key_for_keys")]
    [InlineData(ENVIRONMENT.LOCAL, "WORKSPACE_SETTINGS", "WORKSPACE_SETTINGS", "LOCAL_key_for_keys")]
    [InlineData(ENVIRONMENT.LOCAL, "SYMBOLS", "SYMBOLS", "LOCAL_key_for_keys")]
    public void Keys_are_qualified_by_environment_except_production_and_the_shared_keys(ENVIRONMENT? env, string key, string stored, string logoutList)
    {
        DataCache.CacheValue(key, 1, environment: env);

        Assert.Equal(stored, DataCache.GetCacheKey(key, env));
        Assert.True(Prefs.HasKey(stored));
        Assert.True(Prefs.HasKey(logoutList));
        Assert.True(DataCache.HasDataKey(key, env));
        // When the stored key has a prefix, the bare key must not exist, since it would be read as
        // the production value.
        Assert.Equal(stored == key, Prefs.HasKey(key));
    }

    [Fact]
    public void A_damaged_stored_entry_is_logged_once_kept_aside_and_removed_from_the_logout_list()
    {
        DataCache.CacheValue("broken", 1);
        DataCache.CacheValue("fine", 2);
        // Cuts the JSON short without going through the cache. The restart is needed so that the
        // next read parses this text instead of answering from memory.
        Prefs.SetString("broken", "{\"data\":[1,");
        Prefs.Save();
        Restart();
        using var capture = Log.Capture();

        Assert.Null(DataCache.GetJSONArray("broken"));
        // The first read has already moved the text away, so this one finds no key and adds no
        // second warning.
        Assert.Null(DataCache.GetJSONArray("broken"));

        var line = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("[shell]: DataCache: the stored value \"broken\" is damaged", line.Message);
        // The warning names the key but must not repeat the stored text, which could be user data.
        Assert.DoesNotContain("\"data\":[1,", line.Message);
        Assert.False(Prefs.HasKey("broken"));
        Assert.Equal("{\"data\":[1,", Prefs.GetString("broken" + DataCache.DamagedKeySuffix));
        Assert.Equal("""["fine"]""", Prefs.GetString(DataCache.KEY_FOR_KEYS));
        Restart();
        Assert.False(DataCache.HasDataKey("broken"));
        Assert.Equal(2, DataCache.GetValue("fine")!.GetValue<int>());
    }

    /// <summary>
    /// A repeated member is refused even when both copies agree, as with the two lifetimes of -1,
    /// and also inside data that is itself JSON text in a string.
    /// </summary>
    [Theory]
    [InlineData("""{"data":[1],"data":[2],"lifetime":-1,"date":1}""")]
    [InlineData("""{"data":[1],"lifetime":-1,"lifetime":-1,"date":1}""")]
    [InlineData("""{"data":"{\"a\":1,\"a\":2}","lifetime":-1,"date":1}""")]
    public void Stored_entries_with_repeated_members_read_as_absent_and_are_removed(string stored)
    {
        Prefs.SetString("twice", stored);
        Prefs.Save();
        Restart();

        Assert.Null(DataCache.GetJSONArray("twice"));
        Assert.False(Prefs.HasKey("twice"));
    }

    [Fact]
    public void A_long_is_answered_from_memory_and_parsed_from_its_text_after_a_restart()
    {
        DataCache.SetLong("n", 5);
        Assert.Equal(5, DataCache.GetLong("n"));
        Assert.Equal("5", Prefs.GetString("n"));
        // Without this the restart would lose the number, as it closes the file unsaved.
        DataCache.Save();

        Restart();

        Assert.Equal(5, DataCache.GetLong("n"));
        Assert.Equal(0, DataCache.GetLong("absent"));
        Assert.Equal(9, DataCache.GetLong("absent", 9));
        // Written straight to the store under a key that has not been read yet, so GetLong has to
        // parse it; the text is no number and the caller's default comes back.
        Prefs.SetString("text", "five");
        Assert.Equal(4, DataCache.GetLong("text", 4));
    }

    /// <summary>
    /// The first column picks the reader, the second is the stored text. Beyond broken syntax, the
    /// cases hold a number of 20 digits, which overflows a long, an array in place of an object,
    /// text in an int field, arrays nested 100 deep, and keys given as an object instead of a list.
    /// </summary>
    public static TheoryData<string, string> DamagedTypedValues => new()
    {
        { "long", "five" },
        { "long", "99999999999999999999" },
        { "object", "{\"value\":" },
        { "object", "[]" },
        { "object", "{\"value\":{\"a\":\"text\"}}" },
        { "object", new string('[', 100) + new string(']', 100) },
        { "dictionary", "[]" },
        { "dictionary", "{\"keys\":{},\"values\":[]}" },
        { "dictionary", "{\"keys\":[\"x\"],\"values\":[\"not a number\"]}" },
    };

    [Theory]
    [MemberData(nameof(DamagedTypedValues))]
    public void Every_typed_reader_answers_a_damaged_value_as_absent_with_one_warning_and_keeps_its_text(string reader, string stored)
    {
        Prefs.SetString("v", stored);
        using var capture = Log.Capture();

        object? read = reader switch
        {
            "long" => DataCache.GetLong("v", -7),
            "object" => DataCache.GetObject("v", Rec.Fallback),
            _ => DataCache.GetDictionary<string, int>("v", null!),
        };
        // Asks the long reader twice, because the default must come back again without a second
        // warning.
        object? again = reader == "long" ? DataCache.GetLong("v", -7) : null;

        // Damage gives the caller's own default: the number passed in, the very Fallback record,
        // or the null handed to the dictionary reader.
        Assert.Equal(reader switch { "long" => -7L, "object" => Rec.Fallback, _ => null }, read);
        Assert.Equal(reader == "long" ? -7L : null, again);
        var line = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("\"v\" is damaged", line.Message);
        Assert.False(Prefs.HasKey("v"));
        Assert.Equal(stored, Prefs.GetString("v" + DataCache.DamagedKeySuffix));
        // No Save is called here: after one frame the text kept aside must be in the file, or the
        // restart would lose it.
        _kit.Host.RunFrames(1);
        Restart();
        Assert.Equal(stored, Prefs.GetString("v" + DataCache.DamagedKeySuffix));
    }

    /// <summary>
    /// 3600000.0 milliseconds are 3600 seconds and 6e4 are 60, so ages of 3599 and 59 are valid
    /// while 3600 is expired. The notation must not count as damage.
    /// </summary>
    [Theory]
    [InlineData("3600000.0", 3599.0, true)]
    [InlineData("3600000.0", 3600.0, false)]
    [InlineData("-1.0", 1e7, true)]
    [InlineData("6e4", 59.0, true)]
    public void A_lifetime_written_with_a_fraction_reads_as_the_whole_number_it_is(string lifetime, double age, bool valid)
    {
        var now = _kit.Clock.UtcNow.ToUnixTimeMilliseconds();
        // A plain value is stored wrapped in an object under "value". The date is taken before the
        // clock advances, so the entry is exactly as old as the case says.
        Prefs.SetString("timed", $$"""{"data":[{"value":5}],"lifetime":{{lifetime}},"date":{{now}}}""");
        _kit.Clock.Advance(age);
        using var capture = Log.Capture();

        Assert.Equal(valid ? 5 : 0, DataCache.GetValue("timed", 0)!.GetValue<int>());
        // Holds for the expired case as well: an entry that is too old is neither removed nor
        // reported.
        Assert.True(Prefs.HasKey("timed"));
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void A_lifetime_with_a_real_fraction_is_damage()
    {
        // 1.5 is not a whole number of milliseconds, so the entry is set aside as damaged instead
        // of being rounded.
        Prefs.SetString("timed", """{"data":[{"value":5}],"lifetime":1.5,"date":1}""");

        Assert.Null(DataCache.GetValue("timed"));
        Assert.True(Prefs.HasKey("timed" + DataCache.DamagedKeySuffix));
    }

    [Fact]
    public void A_removal_on_a_pool_thread_is_seen_at_once_by_every_reader_and_stays()
    {
        DataCache.CacheValue("gone", 1);
        DataCache.CacheValue("fresh", 2);
        DataCache.ClearLists(); // the main thread reads from storage again, as after a restart

        OtherThread.Run(() => DataCache.RemoveOne("gone"));
        OtherThread.Run(() => DataCache.CacheValue("new", 3));
        OtherThread.Run(() => DataCache.RemoveOne("new"));

        // No frame has run yet, so the queued removal has not been dispatched. The reader must
        // respect it all the same and not load the entry from the store again.
        Assert.Null(DataCache.GetValue("gone"));
        Assert.Null(DataCache.GetValue("new"));
        // Dispatches the queued work. Neither value may come back through it: "new" was written
        // and then removed, so the order of the two has to be kept.
        _kit.Host.RunFrames(1);
        Assert.Null(DataCache.GetValue("gone"));
        Assert.False(Prefs.HasKey("gone"));
        Assert.False(Prefs.HasKey("new"));
        Assert.Equal("""["fresh"]""", Prefs.GetString(DataCache.KEY_FOR_KEYS));
        Restart();
        Assert.Null(DataCache.GetValue("gone"));
        Assert.Equal(2, DataCache.GetValue("fresh")!.GetValue<int>());
    }

    [Fact]
    public void A_temporary_value_answers_until_its_expiry_then_zero_or_the_default()
    {
        // The expiry is stored as a moment, not a duration: now plus 10 * 1000 milliseconds, under
        // the value's key with "_date" added.
        var expiry = _kit.Clock.UtcNow.ToUnixTimeMilliseconds() + 10_000;

        DataCache.SetInt("t", 3, 10, TIME_UNIT.Seconds);
        DataCache.SetString("s", "v", 10, TIME_UNIT.Seconds);

        Assert.Equal(expiry.ToString(CultureInfo.InvariantCulture), Prefs.GetString("t_date"));
        Assert.Equal((3, 3, "v"), (DataCache.GetTemporaryInt("t"), DataCache.GetTemporaryInt("t", 7), DataCache.GetTemporaryString("s")));
        Assert.Subset(new HashSet<string> { "t", "t_date", "s", "s_date" }, DataCache.GetSavedKeys().ToHashSet());

        _kit.Clock.Advance(10);

        // At exactly 10 seconds the values already count as expired. Without a default the int
        // reader then gives 0 and the string reader null.
        Assert.Equal((0, 7), (DataCache.GetTemporaryInt("t"), DataCache.GetTemporaryInt("t", 7)));
        Assert.Equal((null, "gone"), (DataCache.GetTemporaryString("s"), DataCache.GetTemporaryString("s", "gone")));
        Assert.Equal(3, DataCache.GetInt("t")); // nothing deletes an expired value
    }

    [Fact]
    public void Records_and_dictionaries_are_stored_in_their_text_forms_and_read_back_after_a_restart()
    {
        DataCache.SetObject("r", new Rec { a = 1, name = "x" });
        DataCache.SetDictionary("d", new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 });

        // A record is wrapped under "value". A dictionary becomes two parallel arrays matched by
        // position, which allows keys that are not strings.
        Assert.Equal("""{"value":{"a":1,"name":"x"}}""", Prefs.GetString("r"));
        Assert.Equal("""{"keys":["x","y"],"values":[1,2]}""", Prefs.GetString("d"));
        DataCache.Save();

        Restart();
        // The key 1 occurs twice and the later pair wins, unlike repeated JSON members in a cached
        // entry, which make the entry unreadable.
        Prefs.SetString("dup", """{"keys":[1,1],"values":["first","last"]}""");

        Assert.Equal((1, "x"), (DataCache.GetObject<Rec>("r")!.a, DataCache.GetObject<Rec>("r")!.name));
        Assert.Equal(new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }, DataCache.GetDictionary<string, int>("d"));
        Assert.Equal("last", DataCache.GetDictionary<int, string>("dup")![1]);
        Assert.Null(DataCache.GetObject<Rec>("absent"));
        Assert.Same(Rec.Fallback, DataCache.GetObject("absent", Rec.Fallback));
    }

    [Fact]
    public void The_kits_records_stored_through_generated_metadata_have_the_text_reflection_gives_them()
    {
        var record = new CommonTelvaneDataStore { userId = "u1", country = "Côte d'Ivoire" };
        // The accent, the quote, the angle brackets and the empty value are there because escaping
        // is where two ways of serializing easily differ.
        var props = new Dictionary<string, string> { ["a"] = "é\"<x>", ["b"] = "" };

        DataCache.SetObject("reflected", record);
        DataCache.SetObject("generated", record, KitJson.Stored<CommonTelvaneDataStore>());
        DataCache.SetDictionary("reflectedProps", props);
        DataCache.SetDictionary("generatedProps", props, KitJson.Stored<string>(), KitJson.Stored<string>());

        // Compares the stored texts and not the objects, so that values written one way stay
        // readable the other way.
        Assert.Equal(Prefs.GetString("reflected"), Prefs.GetString("generated"));
        Assert.Equal(Prefs.GetString("reflectedProps"), Prefs.GetString("generatedProps"));
        DataCache.Save();
        Restart();
        Assert.Equal("Côte d'Ivoire", DataCache.GetObject("generated", KitJson.Stored<CommonTelvaneDataStore>())!.country);
        Assert.Equal(props, DataCache.GetDictionary("generatedProps", null!, KitJson.Stored<string>(), KitJson.Stored<string>()));
    }

    [Fact]
    public void DeleteKey_removes_the_stored_value_but_this_run_still_answers_from_memory()
    {
        var record = new Rec { a = 7 };
        DataCache.SetObject("r", record);

        DataCache.DeleteKey("r");

        // Checks for the same instance, not an equal one: the answer is the object held in memory
        // and was not parsed from text.
        Assert.Same(record, DataCache.GetObject<Rec>("r"));
        Assert.False(Prefs.HasKey("r"));
        Assert.DoesNotContain("r", DataCache.GetSavedKeys());
        DataCache.Save();
        // Drops the memory copy, after which the deletion shows to readers as well.
        Restart();
        Assert.Null(DataCache.GetObject<Rec>("r"));
    }

    [Fact]
    public void The_index_is_stored_on_save_and_survives_a_restart()
    {
        DataCache.SetInt("i", 1);
        DataCache.SetBool("b", true);
        DataCache.Save();

        // The index keeps the keys in the order they were set and uses the same "value" wrapper as
        // a stored record.
        Assert.Equal("""{"value":["i","b"]}""", Prefs.GetString(DataCache.CacheKeysKey));
        Restart();
        Assert.Equal(["i", "b"], DataCache.GetSavedKeys());
        Assert.True(DataCache.GetBool("b"));
    }

    [Fact]
    public void DeleteDataCache_wipes_typed_values_and_their_expiries_but_not_cached_entries()
    {
        DataCache.SetInt("i", 1);
        DataCache.SetString("t", "x", 5, TIME_UNIT.Seconds);
        DataCache.SetLong("l", 3);
        DataCache.CacheValue("c", 1);
        DataCache.Save();

        DataCache.DeleteDataCache();

        // "t_date" is the expiry written along with "t", and CacheKeysKey is the index itself;
        // both have to go with the values.
        foreach (var key in new[] { "i", "t", "t_date", "l", DataCache.CacheKeysKey })
        {
            Assert.False(Prefs.HasKey(key), key);
        }

        Assert.Equal(0, DataCache.GetLong("l")); // the memory copy went too
        Assert.Empty(DataCache.GetSavedKeys());
        // Cached entries have their own list under KEY_FOR_KEYS, so a wipe that works on typed
        // values leaves both the entry and that list alone.
        Assert.True(Prefs.HasKey("c"));
        Assert.True(Prefs.HasKey(DataCache.KEY_FOR_KEYS));
        Assert.Equal(1, DataCache.GetValue("c")!.GetValue<int>());
    }

    [Fact]
    public void RemoveAll_removes_the_entries_listed_for_logout_and_keeps_the_others()
    {
        DataCache.CacheValue("a", 1);
        // keepOnLogout leaves the key out of the list under KEY_FOR_KEYS. RemoveAll removes what
        // is listed there, so this entry survives.
        DataCache.CacheValue("common", 3, keepOnLogout: true);
        DataCache.CacheValue("b", 2);

        DataCache.RemoveAll();

        Assert.Equal((false, false, true), (Prefs.HasKey("a"), Prefs.HasKey("b"), Prefs.HasKey("common")));
        Assert.Null(DataCache.GetValue("a"));
        Assert.Equal(3, DataCache.GetValue("common")!.GetValue<int>());
        // The list is emptied, not deleted.
        Assert.Equal("[]", Prefs.GetString(DataCache.KEY_FOR_KEYS));
        Restart();
        Assert.Null(DataCache.GetValue("b"));
        Assert.Equal(3, DataCache.GetValue("common")!.GetValue<int>());
    }

    [Fact]
    public void A_write_from_a_background_thread_is_visible_at_once_and_stored_at_the_next_main_thread_dispatch()
    {
        OtherThread.Run(() => DataCache.CacheValue("bg", 5));

        Assert.Equal(5, DataCache.GetValue("bg")!.GetValue<int>());
        // The value is readable from memory while its write to the store still waits for the main
        // thread. One frame later both the entry and its place in the list are there.
        Assert.False(Prefs.HasKey("bg"));

        _kit.Host.RunFrames(1);

        Assert.True(Prefs.HasKey("bg"));
        Assert.Equal("""["bg"]""", Prefs.GetString(DataCache.KEY_FOR_KEYS));
        Restart();
        Assert.Equal(5, DataCache.GetValue("bg")!.GetValue<int>());
    }

    [Fact]
    public void Typed_values_reach_the_disk_when_focus_is_lost()
    {
        DataCache.OnGameStart();
        // Lets the world report its first focus, so that the loss below is a real change and
        // triggers the save.
        _kit.Host.RunFrames(1);
        DataCache.SetInt("kept", 4);
        _kit.World.SetFocus(false);
        DataCache.SetInt("lost", 5); // written after the last save: a crash loses it

        Restart();

        Assert.Equal((4, 0), (DataCache.GetInt("kept"), DataCache.GetInt("lost")));
        // The index is saved together with the values, so it must not name the key whose value was
        // lost.
        Assert.Equal(["kept"], DataCache.GetSavedKeys());
    }

    [Fact]
    public void Readers_get_their_own_copies_and_lists_of_records_round_trip()
    {
        DataCache.CacheList("list", new List<Point> { new() { X = 1 }, new() { X = 2 } });
        DataCache.CacheDictionary("map", new Dictionary<string, Point> { ["p"] = new() { X = 3 } });

        // Empties only the array handed out. If the cache gave away its own, the reads below would
        // find no points.
        DataCache.GetJSONArray("list")!.Clear();

        Assert.Equal([1, 2], DataCache.GetList<Point>("list")!.Select(p => p.X));
        // GetOne on a list gives its first element.
        Assert.Equal(1, DataCache.GetOne<Point>("list")!.X);
        Assert.Equal(3, DataCache.GetDictionary<Point>("map")!["p"].X);
        // Caching a null list removes the key instead of storing an empty entry.
        DataCache.CacheList<Point>("list", null);
        Assert.Null(DataCache.GetList<Point>("list"));
        Assert.False(Prefs.HasKey("list"));
    }

    private KitHost Start()
    {
        // The store is opened here and passed in, so this class has to dispose it, separately from
        // the host.
        var kit = new KitHost(preferences: StoredPreferences.Open(_temp.DataDir));
        // With the executor already in place, work posted from another thread runs at the very
        // next frame. Tests that run a single frame depend on this.
        MainThreadExecutor.initOrbThread(true);
        KitHost.ShowAllSources();
        return kit;
    }

    /// <summary>A new process over the same preferences file.</summary>
    private void Restart()
    {
        // The old store has to be closed before Start opens the same file again.
        _kit.Dispose();
        _kit.Preferences.Dispose(); // closes the file without saving, as a process that ends does
        _kit = Start();
    }

    /// <summary>
    /// The field names appear in the expected texts, as in {"value":{"a":1,"name":"x"}}, so
    /// renaming one breaks those comparisons.
    /// </summary>
    public sealed class Rec
    {
        /// <summary>
        /// One shared instance, so that a test can tell by reference that its default came back.
        /// Tests must not change it.
        /// </summary>
        public static readonly Rec Fallback = new();

#pragma warning disable IDE1006 // stored field names
        public int a;

        public string? name;
#pragma warning restore IDE1006
    }

    /// <summary>
    /// Converts itself to and from JSON; Init and ToJSON have to agree on the name "x" for lists
    /// and maps of points to round-trip.
    /// </summary>
    public sealed class Point : JSONBasedClass
    {
        public int X { get; set; }

        public override void Init(JsonObject json) => X = json["x"]!.GetValue<int>();

        public override JsonObject ToJSON() => new() { ["x"] = X };
    }
}
