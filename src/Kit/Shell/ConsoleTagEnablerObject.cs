using System.Text.Json.Serialization;
using Cellblock.Engine;

namespace Cellblock.Kit.Shell;

/// <summary>
/// Which sources' plain lines <see cref="ShellLog"/> shows. Authored as content/settings/Console/ConsoleTagEnablerObject.json;
/// changes made at run time stay in memory.
/// </summary>
public sealed class ConsoleTagEnablerObject
{
    public List<TagEnabler>? TagsEnabled;

    public string CustomFlagKey = "CUSTOM_FLAGS_ENABLED";

    public bool CustomTagsEnabled = true;

    /// <summary>Sources switched on when the build is a development build (applied when the asset is loaded).</summary>
    public List<ShellLog.LogSource>? DevelopmentBuildSources;

    public bool IsTagEnabled(ShellLog.LogSource tag)
    {
        EnsureList();
        return GetTag(tag)?.enabled ?? false;
    }

    public bool AreCustomTagsEnabled()
    {
        EnsureList();
        return CustomTagsEnabled;
    }

    public void EnableTag(ShellLog.LogSource tag, bool enabled)
    {
        EnsureList();
        SetTag(tag, enabled);
    }

    public void SetAllTags(bool enabled)
    {
        EnsureList();
        foreach (var source in Enum.GetValues<ShellLog.LogSource>())
        {
            EnableTag(source, enabled);
        }
    }

    public Dictionary<ShellLog.LogSource, bool> GetTags()
    {
        EnsureList();
        var map = new Dictionary<ShellLog.LogSource, bool>();
        foreach (var entry in TagsEnabled!)
        {
            map[entry.source] = entry.enabled;
        }

        return map;
    }

    public TagEnabler? GetTag(ShellLog.LogSource source)
    {
        if (TagsEnabled is null)
        {
            return null;
        }

        foreach (var entry in TagsEnabled)
        {
            if (entry.source == source)
            {
                return entry;
            }
        }

        return null;
    }

    public void SetTag(ShellLog.LogSource source, bool enabled)
    {
        var entry = GetTag(source);
        if (entry is not null)
        {
            entry.enabled = enabled;
            return;
        }

        TagsEnabled ??= [];
        TagsEnabled.Add(new TagEnabler(source, enabled));
    }

    /// <summary>A fresh list with every source muted; free-text tags shown.</summary>
    public void CreateDictionary()
    {
        // Filled before it is published: log lines from pool threads may read the list meanwhile.
        var list = new List<TagEnabler>();
        foreach (var source in Enum.GetValues<ShellLog.LogSource>())
        {
            list.Add(new TagEnabler(source, false));
        }

        CustomTagsEnabled = true;
        TagsEnabled = list;
    }

    internal void EnsureList()
    {
        if (TagsEnabled is null)
        {
            CreateDictionary();
        }
    }

    /// <summary>The authored asset, or the defaults when there is none.</summary>
    internal static ConsoleTagEnablerObject LoadOrCreate()
    {
        var loaded = KitSettings.Load<ConsoleTagEnablerObject>(ShellLog.SettingsName);
        if (loaded is null)
        {
            return new ConsoleTagEnablerObject();
        }

        if (loaded.DevelopmentBuildSources is { Count: > 0 } sources && World.Current?.Application.IsDevelopmentBuild == true)
        {
            foreach (var source in sources)
            {
                loaded.SetTag(source, true);
            }
        }

        return loaded;
    }

    /// <summary>One source's setting.</summary>
    public sealed class TagEnabler
    {
        [JsonConstructor]
        public TagEnabler(ShellLog.LogSource source, bool enabled)
        {
            this.source = source;
            this.enabled = enabled;
        }

#pragma warning disable IDE1006 // authored field names
        public ShellLog.LogSource source;

        public bool enabled;
#pragma warning restore IDE1006
    }
}
