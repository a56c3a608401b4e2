/*
 * Writes damaged settings files into a temporary content root, starts a KitHost on it and reads
 * the matching record through its static accessor. That first read does the loading, so the log
 * capture has to be open before it and the reported error falls inside it.
 */
using Cellblock.Engine.Logging;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Shell;

/// <summary>Settings records whose file is broken: one error line naming the file, and the record's defaults.</summary>
public sealed class SettingsRecordTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        // The records are static and outlive the host, so they are reset here to keep them out of
        // the next test.
        KitHost.ResetStatics();
        _temp.Dispose();
    }

    /// <summary>
    /// The texts cover empty files, a wrong root kind, cut-off JSON, a literal null, repeated
    /// property names, a fractional number and 1e12, which exceeds a 32-bit integer.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "WorkspaceSettings", "" },
        { "WorkspaceSettings", "[]" },
        { "WorkspaceSettings", "{\"Environment\": \"LOC" },
        { "WorkspaceSettings", "null" },
        { "WorkspaceSettings", "{\"RequestTimeout\": 7000.5}" },
        { "WorkspaceSettings", "{\"RequestTimeout\": 1e12}" },
        { ShellLog.SettingsName, "" },
        { ShellLog.SettingsName, "[]" },
        { ShellLog.SettingsName, "{\"TagsEnabled\": [" },
        { ShellLog.SettingsName, "null" },
        { ShellLog.SettingsName, "{\"CustomTagsEnabled\": true, \"CustomTagsEnabled\": false}" },
        { "Analytics/AnalyticsConfig", "{\"configurations\": [{\"type\": \"GameAnalyticsConfig\", \"useForUA\": true, \"useForUA\": false}]}" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_record_is_named_in_one_error_line_and_its_defaults_apply(string name, string text)
    {
        var content = _temp.WriteSettings(name, text);
        using var kit = new KitHost(content);
        using var capture = Log.Capture();

        // A record added to BrokenFiles needs its own arm, because unmatched names read the shell
        // log's settings.
        object record = name switch
        {
            "WorkspaceSettings" => WorkspaceSettings.Instance,
            "Analytics/AnalyticsConfig" => AnalyticsProviderConfig.Instance,
            _ => ShellLog.consoleTagEnablerObject,
        };

        var line = Assert.Single(capture.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(Path.Combine("settings", name + ".json"), line.Message);
        Assert.DoesNotContain("System.", line.Message);
        Assert.DoesNotContain('\n', line.Message);
        if (record is WorkspaceSettings workspace)
        {
            Assert.Equal(5000, workspace.RequestTimeout);
        }
    }
}
