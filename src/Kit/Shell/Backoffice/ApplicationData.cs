using System.Globalization;
using System.Text.Json.Nodes;

namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>One application's back-office record: "slug", "OrganizationSlug", "versionNumber", "buildNumber".</summary>
public sealed class ApplicationData : JSONBasedClass
{
    public string Slug { get; internal set; } = string.Empty;

    public string OrgSlug { get; private set; } = string.Empty;

    public string VersionNumber { get; private set; } = "0.1.0";

    /// <summary>Keeps its previous value when the record has none.</summary>
    public int BuildNumber { get; private set; }

    public override void Init(JsonObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Slug = Text(json["slug"]) ?? string.Empty;
        OrgSlug = Text(json["OrganizationSlug"]) ?? string.Empty;
        VersionNumber = Text(json["versionNumber"]) ?? VersionNumber;
        if (Text(json["buildNumber"]) is { } build && int.TryParse(build, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            BuildNumber = number;
        }
    }

    public override JsonObject ToJSON() => new()
    {
        ["slug"] = Slug,
        ["OrganizationSlug"] = OrgSlug,
        ["versionNumber"] = VersionNumber,
        ["buildNumber"] = BuildNumber,
    };

    private static string? Text(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };
}
