using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Cellblock.Engine;
using Cellblock.Engine.Content;
using Cellblock.Engine.Logging;

namespace Cellblock.Kit.Shell;

/// <summary>Loads named settings records from the world's content (content/settings/&lt;name&gt;.json).</summary>
internal static class KitSettings
{
    /// <summary>
    /// The record, or null when there is no world or no such file. A malformed file is logged and treated as absent.
    /// The kit's own records are read through their generated metadata (<see cref="KitRecordJson"/>); a game's own
    /// record types (an <see cref="AssetSingleton{T}"/> of its own) by reflection, where the build has it.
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
            return KitJson.Settings.TryGetTypeInfo(typeof(T), out var info)
                ? world.Content.LoadSettings(name, (JsonTypeInfo<T>)info)
                : ByReflection<T>(world.Content, name);
        }
        catch (ContentFormatException e)
        {
            // A broken record must not take the kit down with it; the line names the file and position.
            Log.Error($"Settings record '{name}' is malformed, its defaults apply: {e.Message}");
            return null;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Runs only where reflection-based serialization is on; a trimmed or native build turns it off and the call is never made.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Runs only where reflection-based serialization is on; a trimmed or native build turns it off and the call is never made.")]
    private static T? ByReflection<T>(ContentStore content, string name) where T : class
    {
        if (!JsonSerializer.IsReflectionEnabledByDefault)
        {
            Log.Error($"Settings record '{name}': {typeof(T).Name} has no generated metadata in this build, its defaults apply.");
            return null;
        }

        return content.LoadSettings<T>(name);
    }
}
