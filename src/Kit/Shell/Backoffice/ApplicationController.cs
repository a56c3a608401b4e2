using System.Text.Json;
using System.Text.Json.Nodes;
using Cellblock.Engine.Logging;

namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>The application selected in the workspace's application settings. Any thread once the settings are loaded.</summary>
public static class ApplicationController
{
    private static readonly Lock Gate = new();
    private static (ApplicationSettings Settings, string? Slug, string? Text, ApplicationData? Data)? _parsed;

    /// <summary>The selected application's record, or null when none is selected (or its record is unreadable).</summary>
    public static ApplicationData? GetSelectedApplication()
    {
        var settings = ApplicationSettings.Instance;
        var slug = settings.SelectedSlug;
        string? text = null;
        if (!string.IsNullOrEmpty(slug))
        {
            settings.Applications.TryGetValue(slug, out text);
        }

        lock (Gate)
        {
            // Read on every analytics payload: parsed once per selection.
            if (_parsed is { } p && ReferenceEquals(p.Settings, settings) && p.Slug == slug && ReferenceEquals(p.Text, text))
            {
                return p.Data;
            }

            var data = Parse(slug, text);
            _parsed = (settings, slug, text, data);
            return data;
        }
    }

    /// <summary>Forgets the parsed record. Tests only.</summary>
    internal static void ResetStatics()
    {
        lock (Gate)
        {
            _parsed = null;
        }
    }

    private static ApplicationData? Parse(string? slug, string? text)
    {
        if (string.IsNullOrEmpty(slug))
        {
            return null;
        }

        var data = new ApplicationData();
        try
        {
            if (!string.IsNullOrEmpty(text) && JsonNode.Parse(text) is JsonObject json)
            {
                data.Init(json);
            }
        }
        catch (JsonException e)
        {
            Log.Error($"Application '{slug}' in the application settings is not a JSON object: {e.Message}");
        }

        // The selected slug names the application even when its record lacks one.
        if (string.IsNullOrEmpty(data.Slug))
        {
            data.Slug = slug;
        }

        return data;
    }
}
