/*
 * Checks which ShellLog calls reach the engine log, at which level and with what text. A test
 * starts a KitHost on a content root that has no asset, a written one or the shipped one, opens a
 * capture, makes its calls and compares the entries. Filtering goes through the static
 * consoleTagEnablerObject, which some tests change with EnableTag, so Dispose resets the statics.
 * The test of the tag settings alone works on its own instance and needs no host.
 */
using Cellblock.Engine.Logging;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Tests.Support;
using static Cellblock.Kit.Shell.ShellLog;

namespace Cellblock.Kit.Tests.Shell;

public sealed class ShellLogTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        KitHost.ResetStatics();
        _temp.Dispose();
    }

    /// <summary>
    /// The first column picks the call and a null level means that nothing may be written. A tagged
    /// warning or error passes even when its source is muted, but the untagged forms are filtered
    /// like plain lines.
    /// </summary>
    public static TheoryData<string, LogLevel?, string> WithoutAsset => new()
    {
        { "plain source line", null, "" },
        { "plain free-text line", LogLevel.Info, "[mytag]: x" },
        { "source warning", LogLevel.Warning, "[analytics]: x" },
        { "free-text warning", LogLevel.Warning, "[mytag]: x" },
        { "source error", LogLevel.Error, "[analytics]: x" },
        { "untagged error", null, "" },
        { "untagged warning", null, "" },
    };

    [Theory]
    [MemberData(nameof(WithoutAsset))]
    public void Without_an_asset_sources_are_muted_free_text_shown_and_warnings_always_written(string call, LogLevel? level, string line)
    {
        using var kit = new KitHost(_temp.ContentRoot);
        using var capture = Cellblock.Engine.Logging.Log.Capture();

        // A row's name has to match a case exactly: an unmatched one makes no call, which a row
        // with a null level would accept.
        switch (call)
        {
            case "plain source line": ShellLog.Log(LogSource.Analytics, "x"); break;
            case "plain free-text line": ShellLog.Log("mytag", "x"); break;
            case "source warning": LogWarning(LogSource.Analytics, "x"); break;
            case "free-text warning": LogWarning("mytag", "x"); break;
            case "source error": LogError(LogSource.Analytics, "x"); break;
            case "untagged error": LogError("x"); break;
            case "untagged warning": LogWarning("x"); break;
        }

        if (level is null)
        {
            Assert.Empty(capture.Entries);
        }
        else
        {
            var entry = Assert.Single(capture.Entries);
            Assert.Equal(level, entry.Level);
            Assert.Equal(line, entry.Message);
        }
    }

    [Fact]
    public void An_enabled_source_prints_text_and_extra_objects_separated_by_blanks()
    {
        using var kit = new KitHost(_temp.ContentRoot);
        consoleTagEnablerObject.EnableTag(LogSource.GDPR, true);
        using var capture = Cellblock.Engine.Logging.Log.Capture();

        // The extra arguments 1 and "b" are appended with a blank before each, giving "a 1 b"
        // after the lower-case tag. Web stays muted because enabling GDPR affects that one source.
        ShellLog.Log(LogSource.GDPR, "a", 1, "b");
        ShellLog.Log(LogSource.Web, "muted");

        var entry = Assert.Single(capture.Entries);
        Assert.Equal((LogLevel.Info, "[gdpr]: a 1 b"), (entry.Level, entry.Message));
    }

    [Fact]
    public void The_untagged_error_is_a_plain_shell_line()
    {
        using var kit = new KitHost(_temp.ContentRoot);
        using var capture = Cellblock.Engine.Logging.Log.Capture();

        // Without a tag, LogError writes at Info level under the Shell source, so it is silent
        // until Shell is enabled. The overload for exceptions writes just the message, "bang",
        // without type or stack trace.
        LogError("boom");
        LogError(new InvalidOperationException("bang"));
        Assert.Empty(capture.Entries);

        consoleTagEnablerObject.EnableTag(LogSource.Shell, true);
        LogError("boom");
        LogError(new InvalidOperationException("bang"));

        Assert.Equal(
            [(LogLevel.Info, "[shell]: boom"), (LogLevel.Info, "[shell]: bang")],
            capture.Entries.Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void An_asset_lacking_a_source_mutes_it_until_the_source_is_enabled()
    {
        // The asset lists Shell alone. Analytics is muted because it has no entry, and the "free"
        // tag because CustomTagsEnabled is false.
        var content = _temp.WriteSettings(SettingsName, """{"TagsEnabled":[{"source":"Shell","enabled":true}],"CustomTagsEnabled":false}""");
        using var kit = new KitHost(content);
        using var capture = Cellblock.Engine.Logging.Log.Capture();

        ShellLog.Log("shown");
        ShellLog.Log(LogSource.Analytics, "muted");
        ShellLog.Log("free", "muted too");
        // Enabling a source that the asset does not list adds an entry for it, which takes
        // TagsEnabled from one entry to the two counted below.
        consoleTagEnablerObject.EnableTag(LogSource.Analytics, true);
        ShellLog.Log(LogSource.Analytics, "now shown");

        Assert.Equal(["[shell]: shown", "[analytics]: now shown"], capture.Entries.Select(e => e.Message));
        Assert.Equal(2, consoleTagEnablerObject.TagsEnabled!.Count);
    }

    [Theory]
    [InlineData(false, new[] { "[free]: x" })]
    [InlineData(true, new[] { "[analytics]: x", "[gdpr]: x", "[shell]: x", "[shop]: x", "[web]: x", "[free]: x" })]
    public void The_shipped_asset_mutes_every_source_and_shows_the_kits_own_in_a_development_build(bool developmentBuild, string[] lines)
    {
        using var kit = new KitHost(RepositoryContent.Root);
        kit.World.Application.IsDevelopmentBuild = developmentBuild;
        using var capture = Cellblock.Engine.Logging.Log.Capture();

        // Enum.GetValues returns the sources in the order of their numeric values, so the expected
        // arrays follow that order and not the alphabet. The free-text line is logged last and is
        // expected in both kinds of build.
        foreach (var source in Enum.GetValues<LogSource>())
        {
            ShellLog.Log(source, "x");
        }

        ShellLog.Log("free", "x");

        Assert.Equal(lines, capture.Lines);
    }

    [Fact]
    public void A_malformed_asset_is_reported_once_and_the_defaults_apply()
    {
        // The broken literal "tru" makes the whole file unusable, so its Shell entry does not
        // count either and Shell stays muted. Two log calls follow, yet one error is expected: a
        // failed load is not reported again.
        var content = _temp.WriteSettings(SettingsName, """{"TagsEnabled": [ {"source": "Shell", "enabled": tru} ]}""");
        using var kit = new KitHost(content);
        using var capture = Cellblock.Engine.Logging.Log.Capture();

        ShellLog.Log(LogSource.Shell, "muted by the defaults");
        ShellLog.Log("free", "x");

        var error = Assert.Single(capture.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(SettingsName, error.Message);
        Assert.Equal("[free]: x", Assert.Single(capture.Entries, e => e.Level == LogLevel.Info).Message);
    }

    [Fact]
    public void Tag_settings_build_their_list_on_first_use()
    {
        var settings = new ConsoleTagEnablerObject();
        // GetTag answers null while no list exists. GetTags then builds one with an entry for each
        // source, all switched off.
        Assert.Null(settings.GetTag(LogSource.Ads));

        var tags = settings.GetTags();

        Assert.Equal(Enum.GetValues<LogSource>(), tags.Keys.Order());
        Assert.All(tags.Values, Assert.False);

        settings.SetTag(LogSource.Ads, true);
        // This second entry for Ads contradicts the first, which makes the difference between the
        // two lookups visible.
        settings.TagsEnabled!.Add(new ConsoleTagEnablerObject.TagEnabler(LogSource.Ads, false));
        Assert.True(settings.IsTagEnabled(LogSource.Ads)); // the first entry decides
        Assert.False(settings.GetTags()[LogSource.Ads]); // the last entry wins in the map

        // The duplicate is still in the list, so this also shows that the entry IsTagEnabled goes
        // by is switched on.
        settings.SetAllTags(true);
        Assert.All(Enum.GetValues<LogSource>(), s => Assert.True(settings.IsTagEnabled(s)));
    }

    [Fact]
    public void A_source_without_a_name_prints_its_number_and_a_null_sink_tag_writes_the_bare_message()
    {
        using var kit = new KitHost(_temp.ContentRoot);
        using var capture = Cellblock.Engine.Logging.Log.Capture();

        // No enum name belongs to 42, so the number itself becomes the tag. A warning is used
        // because it is written even for a source that is not enabled.
        LogWarning((LogSource)42, "x");
        // A null tag drops the bracketed prefix and the colon as well, leaving "bare".
        U.Log("bare", null);

        Assert.Equal(["[42]: x", "bare"], capture.Entries.Select(e => e.Message));
    }
}
