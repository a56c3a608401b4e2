using System.Text.Json;
using Cellblock.Engine;
using Cellblock.Engine.Logging;

namespace Cellblock.Kit.Shell;

/// <summary>Loads named settings records from the world's content (content/settings/&lt;name&gt;.json).</summary>
internal static class KitSettings
{
    /// <summary>The record, or null when there is no world or no such file. A malformed file is logged and treated as absent.</summary>
    public static T? Load<T>(string name) where T : class
    {
        var world = World.Current;
        if (world is null)
        {
            return null;
        }

        try
        {
            var node = world.Content.LoadSettingsJson(name);
            return node?.Deserialize<T>(KitJson.Settings);
        }
        catch (Exception e)
        {
            Log.Error($"Settings '{name}' could not be read, defaults apply: {e.Message}");
            return null;
        }
    }
}
