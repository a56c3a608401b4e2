namespace Cellblock.Kit.Shell;

/// <summary>
/// The publisher's applications known to this build and the one selected, authored as
/// content/settings/ApplicationSettings.json: <see cref="Applications"/> maps a slug to the application's JSON text
/// ("slug", "OrganizationSlug", "versionNumber", "buildNumber"). Read through <see cref="ApplicationController"/>.
/// </summary>
public sealed class ApplicationSettings : AssetSingleton<ApplicationSettings>, IAssetSingleton
{
    public Dictionary<string, string> Applications = new(StringComparer.Ordinal);

    /// <summary>The selected application's slug; none means no application.</summary>
    public string? SelectedSlug;

    public void OnInit()
    {
    }
}
