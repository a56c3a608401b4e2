namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>
/// The workspace's applications: each one's back-office record as JSON text by slug, and the slug of the selected one.
/// Authored as content/settings/ApplicationSettings.json; without it no application is selected. Main thread.
/// </summary>
public sealed class ApplicationSettings : AssetSingleton<ApplicationSettings>, IAssetSingleton
{
#pragma warning disable CA2227 // authored record fields
    /// <summary>Slug of the selected application; none or empty means no application.</summary>
    public string? SelectedSlug;

    /// <summary>Slug → the application's record as JSON text.</summary>
    public Dictionary<string, string> Applications = new(StringComparer.Ordinal);
#pragma warning restore CA2227

    public void OnInit()
    {
    }
}
