/*
 * Converts one application's record between JSON and typed properties. Init may run again on the
 * same object: absent slugs become empty, while an absent version or build number keeps its
 * earlier value.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>One application's back-office record: "slug", "OrganizationSlug", "versionNumber", "buildNumber".</summary>
public sealed class ApplicationData : JSONBasedClass
{
    /// <summary>
    /// Settable inside the assembly because ApplicationController fills in the selected slug when
    /// the record has none.
    /// </summary>
    public string Slug { get; internal set; } = string.Empty;

    public string OrgSlug { get; private set; } = string.Empty;

    public string VersionNumber { get; private set; } = "0.1.0";

    /// <summary>Keeps its previous value when the record has none.</summary>
    public int BuildNumber { get; private set; }

    public override void Init(JsonObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Slug = KitJson.TextOf(json["slug"]) ?? string.Empty;
        OrgSlug = KitJson.TextOf(json["OrganizationSlug"]) ?? string.Empty;
        VersionNumber = KitJson.TextOf(json["versionNumber"]) ?? VersionNumber;
        // Text that is not a whole number in int range, such as "1.5", fails the parse and leaves
        // BuildNumber as it was.
        if (KitJson.TextOf(json["buildNumber"]) is { } build && int.TryParse(build, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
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
}
