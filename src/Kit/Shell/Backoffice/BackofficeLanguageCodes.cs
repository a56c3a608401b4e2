using System.Globalization;

namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>
/// The back office's language codes for device languages, authored as content/settings/BackofficeLanguageCodes.json.
/// <see cref="Codes"/> maps a culture name ("pt-BR") or a two-letter language ("pt") to the back office's code;
/// a language it lacks is sent as its two-letter ISO code, and the invariant culture as <see cref="Fallback"/>.
/// </summary>
public sealed class BackofficeLanguageCodes : AssetSingleton<BackofficeLanguageCodes>, IAssetSingleton
{
    public Dictionary<string, string> Codes = new(StringComparer.OrdinalIgnoreCase);

    public string Fallback = "en";

    /// <summary>The code of <paramref name="culture"/>: its full name in the table, then its language, then the language itself.</summary>
    public string CodeFor(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        if (string.IsNullOrEmpty(culture.Name))
        {
            return Fallback;
        }

        var language = culture.TwoLetterISOLanguageName;
        return Codes.GetValueOrDefault(culture.Name) ?? Codes.GetValueOrDefault(language) ?? language;
    }

    public void OnInit()
    {
        // Authored tables arrive with the serialiser's case-sensitive comparer.
        if (!ReferenceEquals(Codes.Comparer, StringComparer.OrdinalIgnoreCase))
        {
            Codes = new Dictionary<string, string>(Codes, StringComparer.OrdinalIgnoreCase);
        }
    }
}
