/*
 * Pins down how the content store turns files under one root folder into settings records, raw
 * JSON, text and listings. Each test fills a temporary folder through the same paths the store
 * will read. Three rules run through the tests: an absent file gives null, a malformed one gives
 * an error with file and line, and a path that leaves its folder is refused with
 * ArgumentException.
 */
using System.Text.Json.Serialization;
using Cellblock.Engine.Content;
using Cellblock.Engine.Tests.Support;

namespace Cellblock.Engine.Tests.Content;

public sealed partial class ContentStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ContentStore _store;

    public ContentStoreTests() => _store = new ContentStore(_folder.Path);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// On has the value 1, so the JSON in these tests may write it as the number 1 or as the name
    /// "On".
    /// </summary>
    public enum Mode
    {
        Off,
        On,
    }

    /// <summary>
    /// Mixes public fields with one property, because settings must load through both. The initial
    /// values are what a record keeps when the JSON leaves a key out.
    /// </summary>
    public sealed class Record
    {
        public string Environment = "default";
        public int Timeout = 10;
        public List<string> Tags = [];
        public Mode Mode;

        public string? Label { get; set; }
    }

    /// <summary>
    /// Loads the same file by reflection and by source-generated metadata and expects equal
    /// results, so the two routes cannot drift apart unnoticed.
    /// </summary>
    [Fact]
    public void A_record_reads_the_same_through_generated_metadata_and_an_enumeration_without_its_converter_is_refused()
    {
        _folder.Write("settings/R.json", """{ "Environment": "LOCAL", "Timeout": 25, "Tags": ["a", "b"], "Mode": 1, "Label": "x" }""");
        var generated = ContentStore.RecordOptions(RecordJson.Default, new EnumNameConverter<Mode>(allowNumbers: true));

        var byReflection = _store.LoadSettings<Record>("R")!;
        var byMetadata = _store.LoadSettings("R", ContentJson.InfoOf<Record>(generated))!;

        Assert.Equal(("LOCAL", 25, Mode.On, "x"), (byMetadata.Environment, byMetadata.Timeout, byMetadata.Mode, byMetadata.Label));
        Assert.Equal((byReflection.Environment, byReflection.Timeout, byReflection.Mode, byReflection.Label), (byMetadata.Environment, byMetadata.Timeout, byMetadata.Mode, byMetadata.Label));
        Assert.Equal(byReflection.Tags, byMetadata.Tags);
        // The same metadata without the enumeration converter must be refused with an error naming
        // Mode, so a forgotten converter shows up at the first load.
        var unnamed = ContentStore.RecordOptions(RecordJson.Default);
        var e = Assert.Throws<InvalidOperationException>(() => _store.LoadSettings("R", ContentJson.InfoOf<Record>(unnamed)));
        Assert.Contains("no converter for Mode", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Console/ConsoleTagEnablerObject")]
    [InlineData("ShellData/WorkspaceSettings")]
    [InlineData("Flat")]
    public void A_settings_record_loads_by_field_name_from_its_nested_path(string name)
    {
        // Besides plain values the text holds a comment, trailing commas, an unknown key and a key
        // that differs only in case. None of these may stop the load, and the last must not
        // overwrite Timeout.
        _folder.Write($"settings/{name}.json", """
            {
              // authored values
              "Environment": "LOCAL",
              "Timeout": 25,
              "Tags": ["a", "b",],
              "Mode": "On",
              "Label": "x",
              "timeout": 99,
              "Unknown": true,
            }
            """);

        var record = _store.LoadSettings<Record>(name);

        Assert.NotNull(record);
        Assert.Equal("LOCAL", record.Environment);
        Assert.Equal(25, record.Timeout); // "timeout" is another name, not a second spelling
        Assert.Equal(["a", "b"], record.Tags);
        Assert.Equal(Mode.On, record.Mode);
        Assert.Equal("x", record.Label);
        // The untyped route has to accept the same comments and trailing commas as the typed one.
        Assert.Equal("b", _store.LoadSettingsJson(name)!["Tags"]![1]!.GetValue<string>());
    }

    [Fact]
    public void Fields_absent_from_the_record_keep_their_defaults()
    {
        _folder.Write("settings/Partial.json", """{ "Mode": 1 }""");

        var record = _store.LoadSettings<Record>("Partial")!;

        Assert.Equal(Mode.On, record.Mode);
        Assert.Equal("default", record.Environment);
        Assert.Equal(10, record.Timeout);
    }

    /// <summary>
    /// Absence is an ordinary answer for optional content: every route gives null or false instead
    /// of throwing, so callers have to check.
    /// </summary>
    [Fact]
    public void A_missing_record_is_no_asset()
    {
        Assert.Null(_store.LoadSettings<Record>("GDPR/GDPRConfig"));
        Assert.Null(_store.LoadSettingsJson("GDPR/GDPRConfig"));
        Assert.False(_store.TryLoadSettings<Record>("GDPR/GDPRConfig", out var record));
        Assert.Null(record);
        Assert.Null(_store.ReadText("levels/none.txt"));
    }

    [Theory]
    [InlineData("{\n  \"Timeout\": 1,\n  \"Environment\" \"LOCAL\"\n}", 3)]
    [InlineData("{\n  \"Timeout\": \"soon\"\n}", 2)]
    [InlineData("", 1)]
    public void A_malformed_record_names_the_file_and_line(string text, int line)
    {
        var path = _folder.Write("settings/GDPR/GDPRConfig.json", text);

        var e = Assert.Throws<ContentFormatException>(() => _store.LoadSettings<Record>("GDPR/GDPRConfig"));

        Assert.Equal(path, e.FilePath);
        Assert.Equal(line, e.LineNumber);
        Assert.Contains(path, e.Message);
        Assert.Contains($"line {line}", e.Message);
        // The "soon" text is well-formed JSON that fails only against the type of Timeout, so the
        // untyped load is not expected to refuse it.
        if (text.Length > 0 && !text.Contains("soon"))
        {
            Assert.Throws<ContentFormatException>(() => _store.LoadSettingsJson("GDPR/GDPRConfig"));
        }
    }

    /// <summary>
    /// The rows climb out directly, climb out after first entering a subfolder, use backslashes, or
    /// start from the file system root. Reading and listing must both refuse them.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("settings/../../outside.txt")]
    [InlineData("a/..\\..\\outside.txt")]
    [InlineData("/etc/passwd")]
    public void Paths_leaving_the_content_folder_are_rejected(string path)
    {
        _folder.Write("outside.txt", "secret");

        Assert.Throws<ArgumentException>(() => _store.ReadText(path));
        Assert.Throws<ArgumentException>(() => _store.ListFiles(path, "*"));
    }

    [Fact]
    public void Settings_names_cannot_leave_the_settings_folder_either()
    {
        // This file lies inside the content root but outside settings. It exists, so the refusal
        // comes from the name and not from a missing file.
        _folder.Write("secret.json", "{}");

        Assert.Throws<ArgumentException>(() => _store.LoadSettingsJson("../secret"));
        Assert.Throws<ArgumentException>(() => _store.LoadSettings<Record>("../../etc/x"));
    }

    [Fact]
    public void ListFiles_answers_root_relative_paths_in_ordinal_order()
    {
        foreach (var name in new[] { "b.txt", "B.txt", "a10.txt", "a2.txt", "notes.json" })
        {
            _folder.Write($"levels/{name}", name);
        }

        var files = _store.ListFiles("levels", "*.txt").ToList();

        // Ordinal order compares character codes: capital B comes before a, and a10 before a2
        // because 1 is less than 2. The order thus does not depend on culture or file system.
        Assert.Equal(["levels/B.txt", "levels/a10.txt", "levels/a2.txt", "levels/b.txt"], files);
        // A listed path can be handed straight back to ReadText; each file holds its own name,
        // which shows that the right one was opened.
        Assert.Equal("a2.txt", _store.ReadText(files[2]));
        // Nothing created a themes folder, so a missing folder lists as empty.
        Assert.Empty(_store.ListFiles("themes", "*.json"));
    }

    /// <summary>
    /// Uses the real content folder instead of the temporary one, so it passes only where that
    /// folder can be found from the test run.
    /// </summary>
    [Fact]
    public void The_default_store_finds_the_repository_content_folder()
    {
        Assert.NotNull(ContentStore.Default.ReadText("README.md"));
    }

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(Record))]
    private sealed partial class RecordJson : JsonSerializerContext;
}
