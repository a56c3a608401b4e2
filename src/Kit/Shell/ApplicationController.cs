using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cellblock.Kit.Shell;

/// <summary>The application selected in <see cref="ApplicationSettings"/>. Any thread.</summary>
public static class ApplicationController
{
    private static readonly Lock Gate = new();

    // One record per slug, so that numbers a later text lacks keep their earlier values.
    private static readonly Dictionary<string, KorvelApplication> Known = new(StringComparer.Ordinal);

    /// <summary>
    /// The selected application, or null when no slug is selected or the selected slug has no record.
    /// A record whose text is not a JSON object fails with a <see cref="FormatException"/> naming the slug.
    /// </summary>
    public static KorvelApplication? GetSelectedApplication()
    {
        lock (Gate)
        {
            var settings = ApplicationSettings.Instance;
            var slug = settings.SelectedSlug;
            if (string.IsNullOrEmpty(slug) || !settings.Applications.TryGetValue(slug, out var text))
            {
                return null;
            }

            JsonObject json;
            try
            {
                json = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("it is not a JSON object");
            }
            catch (Exception e) when (e is JsonException or FormatException)
            {
                throw new FormatException($"The application '{slug}' of ApplicationSettings cannot be read: {e.Message}", e);
            }

            if (!Known.TryGetValue(slug, out var application))
            {
                application = new KorvelApplication();
                Known[slug] = application;
            }

            application.Init(json);
            return application;
        }
    }

    /// <summary>Back to the state of a new process. Tests only.</summary>
    internal static void ResetStatics()
    {
        lock (Gate)
        {
            Known.Clear();
        }

        ApplicationSettings.ResetStatics();
    }
}
