using Cellblock.Engine;
using Cellblock.Engine.Content;
using Cellblock.Engine.Logging;

namespace Cellblock.Kit.Shell;

/// <summary>Loads named settings records from the world's content (content/settings/&lt;name&gt;.json).</summary>
internal static class KitSettings
{
    /// <summary>
    /// The record, or null when there is no world or no such file. A malformed file is logged and treated as absent.
    /// <typeparamref name="T"/> is a JSON tree or one of the kit's records (<see cref="KitRecordJson"/>).
    /// </summary>
    public static T? Load<T>(string name) where T : class
    {
        var world = World.Current;
        if (world is null)
        {
            return null;
        }

        try
        {
            return world.Content.LoadSettings(name, ContentJson.InfoOf<T>(KitJson.Settings));
        }
        catch (ContentFormatException e)
        {
            // A broken record must not take the kit down with it; the line names the file and position.
            Log.Error($"Settings record '{name}' is malformed, its defaults apply: {e.Message}");
            return null;
        }
    }
}
