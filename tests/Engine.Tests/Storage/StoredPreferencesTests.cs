/*
 * Checks a typed key-value store that keeps its data in a SQLite file and falls back to memory
 * when the folder cannot be used. Most tests write in one using block, let it close, and then open
 * the folder again, so the second store can only know what reached the file. Changes are visible
 * at once in the open store but need Save, or the world quitting, to last. The damage tests build
 * broken files with ForeignDatabase and CorruptDatabase and expect the store to set them aside and
 * start afresh. Write and Read choose the typed method from the value's runtime type.
 */
using Cellblock.Engine.Logging;
using Cellblock.Engine.Storage;
using Cellblock.Engine.Tests.Support;
using Cellblock.Testing;
using Microsoft.Data.Sqlite;

namespace Cellblock.Engine.Tests.Storage;

public sealed class StoredPreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// folder. Stores opened in a test are closed before Dispose deletes that folder.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Covers the limits of each type and text that is hard to store. SQLite has no NaN of its own
    /// and turns it into NULL, so that value needs special care. The text with a quote and a
    /// semicolon would break a statement built by joining strings. Assert.Equal treats NaN as equal
    /// to NaN, so one comparison serves for the whole set.
    /// </summary>
    public static TheoryData<object> Values => new()
    {
        0, -1, int.MaxValue, int.MinValue,
        1.5f, -0.1f, float.MaxValue, float.Epsilon, float.NaN, float.NegativeInfinity,
        "", "plain", "héllo ✓ 漢字", "it's'; DROP TABLE prefs; --", new string('x', 100_000),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_reads_back_with_its_type_before_and_after_reopening(object value)
    {
        using (var prefs = StoredPreferences.Open(_folder.Path))
        {
            Write(prefs, "k", value);
            // Read before Save, so the value must come back while it is still only pending.
            Assert.Equal(value, Read(prefs, "k", value));
            prefs.Save();
        }

        using var reopened = StoredPreferences.Open(_folder.Path);
        Assert.True(reopened.HasKey("k"));
        Assert.Equal(value, Read(reopened, "k", value));
    }

    [Fact]
    public void Changes_without_save_are_gone_after_reopening()
    {
        using (var prefs = StoredPreferences.Open(_folder.Path))
        {
            prefs.SetInt("kept", 1);
            prefs.SetInt("removed later", 2);
            prefs.Save();
            // From here on an overwrite, a new key and a deletion stay unsaved. Disposing must
            // drop them, so the reopened store shows 1, no new key, and the deleted key back at 2.
            prefs.SetInt("kept", 10);
            prefs.SetString("never saved", "x");
            prefs.DeleteKey("removed later");
        }

        using var reopened = StoredPreferences.Open(_folder.Path);
        Assert.Equal(1, reopened.GetInt("kept"));
        Assert.False(reopened.HasKey("never saved"));
        Assert.Equal(2, reopened.GetInt("removed later"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_reach_the_file_on_save()
    {
        using (var prefs = StoredPreferences.Open(_folder.Path))
        {
            prefs.SetInt("a", 1);
            prefs.SetInt("b", 2);
            prefs.SetInt("c", 3);
            prefs.Save();
            prefs.DeleteKey("a");
            prefs.Save();
        }

        using (var prefs = StoredPreferences.Open(_folder.Path))
        {
            Assert.False(prefs.HasKey("a"));
            Assert.Equal(2, prefs.GetInt("b"));
            prefs.DeleteAll();
            // Set after DeleteAll but before Save, so the save has to apply the clearing first and
            // keep this key.
            prefs.SetString("after clear", "new");
            Assert.False(prefs.HasKey("b"));
            prefs.Save();
        }

        using var reopened = StoredPreferences.Open(_folder.Path);
        Assert.False(reopened.HasKey("b"));
        Assert.False(reopened.HasKey("c"));
        Assert.Equal("new", reopened.GetString("after clear"));
    }

    [Fact]
    public void A_key_rewritten_with_another_type_keeps_only_the_new_one()
    {
        using (var prefs = StoredPreferences.Open(_folder.Path))
        {
            prefs.SetInt("k", 5);
            prefs.Save();
            prefs.SetString("k", "five");
            prefs.Save();
        }

        using var reopened = StoredPreferences.Open(_folder.Path);
        Assert.Equal("five", reopened.GetString("k"));
        // Getting the default back shows that the old number did not survive beside the text.
        Assert.Equal(-1, reopened.GetInt("k", -1));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void Reading_a_key_as_another_type_gives_the_default(string writtenAs)
    {
        using (var prefs = StoredPreferences.Open(_folder.Path))
        {
            // The cast makes object the type of the whole switch, so 7 stays a boxed int and is
            // not widened to float.
            Write(prefs, "k", writtenAs switch { "int" => 7, "float" => 7.5f, _ => (object)"seven" });
            prefs.Save();
        }

        using var reopened = StoredPreferences.Open(_folder.Path);
        Assert.True(reopened.HasKey("k"));
        // No conversion is attempted: a stored 7.5 must give 42 here, not 7. Reading an int as a
        // float is left out of the checks below only when the key was written as a float.
        if (writtenAs != "int")
        {
            Assert.Equal(42, reopened.GetInt("k", 42));
            Assert.Equal(0, reopened.GetInt("k"));
        }

        if (writtenAs != "float")
        {
            Assert.Equal(4.25f, reopened.GetFloat("k", 4.25f));
        }

        if (writtenAs != "string")
        {
            Assert.Equal("fallback", reopened.GetString("k", "fallback"));
            Assert.Equal("", reopened.GetString("k"));
        }
    }

    [Fact]
    public void Absent_keys_give_the_defaults()
    {
        using var prefs = StoredPreferences.InMemory();
        Assert.False(prefs.HasKey("missing"));
        Assert.Equal(0, prefs.GetInt("missing"));
        Assert.Equal(0f, prefs.GetFloat("missing"));
        Assert.Equal("", prefs.GetString("missing"));
        Assert.Equal(3, prefs.GetInt("missing", 3));
    }

    [Fact]
    public void Writes_and_saves_from_many_threads_lose_nothing()
    {
        using (var prefs = StoredPreferences.Open(_folder.Path))
        {
            // Twenty of the 2000 iterations also save, so saves overlap with writes from other
            // threads. The Save after the loop picks up whatever was written since the last of
            // them.
            Parallel.For(0, 2000, i =>
            {
                prefs.SetInt($"key {i}", i);
                if (i % 100 == 0)
                {
                    prefs.Save();
                }
            });
            prefs.Save();
        }

        using var reopened = StoredPreferences.Open(_folder.Path);
        for (var i = 0; i < 2000; i++)
        {
            // The default of -1 matches no index. With the usual default of 0, a lost "key 0"
            // would go unnoticed.
            Assert.Equal(i, reopened.GetInt($"key {i}", -1));
        }
    }

    [Fact]
    public void Quitting_the_world_saves_the_preferences()
    {
        using (var prefs = StoredPreferences.Open(_folder.Path))
        {
            var host = new TestHost(new WorldOptions { Preferences = prefs });
            prefs.SetInt("score", 12);
            host.RunFrames(1);
            // Save is not called here, and disposing alone does not save, so the score can only
            // reach the file through Quit.
            host.World.Quit();
        }

        using var reopened = StoredPreferences.Open(_folder.Path);
        Assert.Equal(12, reopened.GetInt("score"));
    }

    /// <summary>
    /// Each name picks a branch of the switch in the test below; the two null cases share its last
    /// branch.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new() { "not a database", "corrupt page", "null key", "null kind" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_reported_and_replaced_by_a_fresh_store(string damage)
    {
        var file = _folder.File(StoredPreferences.FileName);
        // The two helpers build their database at the real path, read its bytes and delete it, so
        // the next step can put the damaged content there. SQLite accepts NULL in a TEXT primary
        // key, which makes the "null key" row possible.
        var damagedBytes = damage switch
        {
            "not a database" => "these bytes are no database at all, just text"u8.ToArray(),
            "corrupt page" => CorruptDatabase(file),
            _ => ForeignDatabase(file, damage == "null key" ? "(NULL, 0, 1)" : "('key 1', NULL, 1)"),
        };
        File.WriteAllBytes(file, damagedBytes);

        // Capturing must begin before Open, since the error is logged while opening.
        using var capture = Log.Capture();
        using (var prefs = StoredPreferences.Open(_folder.Path))
        {
            // A path here means a new file took the old one's place; the in-memory fallback would
            // give null.
            Assert.Equal(file, prefs.FilePath);
            // The corrupt page and null kind files do contain "key 1", so its absence shows that
            // rows are not carried over from a damaged file.
            Assert.False(prefs.HasKey("key 1"));
            prefs.SetInt("fresh", 1);
            prefs.Save();
        }

        var moved = Assert.Single(Directory.GetFiles(_folder.Path, StoredPreferences.FileName + ".damaged-*"));
        // The file is kept byte for byte, so its content can still be examined or recovered by
        // hand.
        Assert.Equal(damagedBytes, File.ReadAllBytes(moved));
        var error = Assert.Single(capture.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(file, error.Message);
        Assert.Contains(moved, error.Message);
        Assert.DoesNotContain('\n', error.Message);

        using var reopened = StoredPreferences.Open(_folder.Path);
        Assert.Equal(1, reopened.GetInt("fresh"));
    }

    [Fact]
    public void A_second_damaged_file_never_overwrites_the_first_one_moved_aside()
    {
        var file = _folder.File(StoredPreferences.FileName);
        File.WriteAllText(file, "first damaged file");
        // Opening moves the damaged file aside, and disposing releases the new store so that the
        // next line can overwrite it. The two moves may come within moments of each other, so a
        // name based on a coarse clock alone would clash.
        StoredPreferences.Open(_folder.Path).Dispose();
        File.WriteAllText(file, "second damaged file");
        StoredPreferences.Open(_folder.Path).Dispose();

        var kept = Directory.GetFiles(_folder.Path, StoredPreferences.FileName + ".damaged-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first damaged file", "second damaged file"], kept);
    }

    [Fact]
    public void An_unusable_data_folder_is_reported_and_the_store_runs_in_memory()
    {
        // A plain file stands at this path, so no folder can be made there.
        var notAFolder = _folder.Write("occupied", "a file where the data folder should be");

        using var capture = Log.Capture();
        using var prefs = StoredPreferences.Open(notAFolder);

        Assert.Null(prefs.FilePath);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(notAFolder));
        prefs.SetInt("k", 1);
        // Save must still be callable without a file behind it, and must leave the value readable.
        prefs.Save();
        Assert.Equal(1, prefs.GetInt("k"));
    }

    // A database of some other writer: the same table without the constraints, holding one row it allows.
    private static byte[] ForeignDatabase(string file, string row)
    {
        // Without pooling, closing the connection also releases the file, which is then read and
        // deleted.
        using (var connection = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The 'other' row is well formed, so a single bad row must be enough to have the file
            // rejected. The row argument is placed in the statement as SQL text, parentheses
            // included.
            command.CommandText = $"CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER, value); INSERT INTO prefs VALUES ('other', 0, 2), {row};";
            command.ExecuteNonQuery();
        }

        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        return bytes;
    }

    // Builds a real database with enough rows to span several pages, then overwrites one page in the middle.
    private static byte[] CorruptDatabase(string file)
    {
        using (var prefs = StoredPreferences.Open(Path.GetDirectoryName(file)!))
        {
            for (var i = 0; i < 500; i++)
            {
                // 500 values of 100 characters make at least 50,000 bytes, well above the 16,384
                // checked below.
                prefs.SetString($"key {i}", new string((char)('a' + i % 26), 100));
            }

            prefs.Save();
        }

        var bytes = File.ReadAllBytes(file);
        Assert.True(bytes.Length > 4096 * 4, "the database should span several pages");
        // Fills bytes 8192 to 12287, which is the third page when pages are 4096 bytes. The header
        // at the start stays intact, so the file still looks like a SQLite database.
        Array.Fill(bytes, (byte)0xFF, 4096 * 2, 4096);
        File.Delete(file);
        return bytes;
    }

    private static void Write(StoredPreferences prefs, string key, object value)
    {
        switch (value)
        {
            case int i:
                prefs.SetInt(key, i);
                break;
            case float f:
                prefs.SetFloat(key, f);
                break;
            default:
                prefs.SetString(key, (string)value);
                break;
        }
    }

    /// <summary>
    /// Only the type of like matters, not its value. The defaults differ from the values under
    /// test, so a missing key cannot pass as a match.
    /// </summary>
    private static object Read(StoredPreferences prefs, string key, object like) => like switch
    {
        int => prefs.GetInt(key, 12345),
        float => prefs.GetFloat(key, 12345f),
        _ => prefs.GetString(key, "default"),
    };
}
