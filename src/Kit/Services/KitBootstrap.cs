using Cellblock.Engine;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Services;

/// <summary>The desktop host's one call to start the kit with the game.</summary>
public static class KitBootstrap
{
    /// <summary>Name of the scene object that carries the services manager.</summary>
    public const string ObjectName = "ServicesManager";

    /// <summary>
    /// Creates the services manager's object in <paramref name="world"/>; its creation step makes and initialises the
    /// services. <paramref name="settings"/> replaces content/settings/Services/ServicesManagerSettings.json. Main thread.
    /// </summary>
    public static ServicesManager AddTo(World world, ServicesManagerSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(world);

        // Background work posts to the executor; it must exist before any of it runs.
        MainThreadExecutor.initOrbThread(true);
        using (world.Construct())
        {
            var manager = world.Create(ObjectName).AddComponent<ServicesManager>();
            manager.Settings = settings;
            return manager;
        }
    }
}
