using System.Text.Json.Serialization;

namespace Cellblock.Kit.Analytics;

/// <summary>
/// A provider's configuration record, paired with the provider of the same name. Each kind sets its name, menu path
/// and flag defaults in its constructor; an authored record's two flags replace the defaults when it is loaded.
/// </summary>
public abstract class AnalyticsConfigTemplate
{
#pragma warning disable IDE1006 // the kit's record field names
    /// <summary>Set by the kind's constructor; not stored with the record.</summary>
    [JsonIgnore]
    protected string? name;

    /// <summary>Editor menu path of the outside service's own settings; nothing at run time reads it.</summary>
    [JsonIgnore]
    protected string? linkToMenu;

    // Internal as well, so the generated metadata can reach them.
    [JsonInclude]
    protected internal bool useForGamePlay;

    [JsonInclude]
    protected internal bool useForUA;
#pragma warning restore IDE1006

    [JsonIgnore]
    public string? Name => name;

    [JsonIgnore]
    public string? LinkToMenu => linkToMenu;

    [JsonIgnore]
    public bool UseForGamePlay => useForGamePlay;

    [JsonIgnore]
    public bool UseForUA => useForUA;
}
