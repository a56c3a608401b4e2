using System.Text.Json.Nodes;
using Cellblock.Kit.Shell.Backoffice;

namespace Cellblock.Kit.Shell;

/// <summary>
/// One application of the publisher's back office. Filling it again from JSON keeps the version and build numbers
/// that the new JSON lacks.
/// </summary>
public sealed class KorvelApplication : JSONBasedClass
{
    public const string DefaultVersionNumber = "0.1.0";

    public string? Slug { get; private set; }

    /// <summary>The organisation's slug; empty when the record has none.</summary>
    public string OrgSlug { get; private set; } = string.Empty;

    public string VersionNumber { get; private set; } = DefaultVersionNumber;

    public int BuildNumber { get; private set; }

    public override void Init(JsonObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Slug = BackofficeJson.Text(json["slug"]);
        OrgSlug = BackofficeJson.Text(json["OrganizationSlug"]) ?? string.Empty;
        VersionNumber = BackofficeJson.Text(json["versionNumber"]) ?? VersionNumber;
        if (BackofficeJson.TryInt(json["buildNumber"], out var build))
        {
            BuildNumber = build;
        }
    }

    public override JsonObject ToJSON() => new()
    {
        ["slug"] = Slug,
        ["OrganizationSlug"] = OrgSlug,
        ["versionNumber"] = VersionNumber,
        ["buildNumber"] = BuildNumber,
    };
}
