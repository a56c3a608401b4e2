using Cellblock.Engine;
using Cellblock.Engine.Content;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Privacy;
using Cellblock.Kit.Services;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Telvane;
using Cellblock.Kit.Telvane.PubSub;

namespace Cellblock.Kit.Composition;

/// <summary>The desktop host's one call to start the kit with the game.</summary>
public static class KitBootstrap
{
    /// <summary>Name of the scene object that carries the services manager.</summary>
    public const string ObjectName = "ServicesManager";

    /// <summary>How long quitting waits for requests still queued or on the wire.</summary>
    public static readonly TimeSpan QuitRequestsLimit = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Builds the JSON metadata of what the kit reads at start (its settings records, the consent pop-up, the analytics
    /// configurations and its stored records) ahead of the first use, so a start-up can have it made on a worker. Any
    /// thread; the kit works without the call.
    /// </summary>
    public static void PrepareReaders()
    {
        foreach (var record in (Type[])[typeof(ServicesManagerSettings), typeof(GDPRConfig), typeof(LocationServicesSettings), typeof(PubSubSettings.FileForm),
            typeof(ConsoleTagEnablerObject), typeof(WorkspaceSettings), typeof(EncryptionSettings)])
        {
            ContentJson.Prepare(KitJson.Settings, record);
        }

        GDPRPopUpTemplate.PrepareReader();
        AnalyticsProviderConfig.PrepareReader();

        // The records the kit keeps in its data cache and reads or writes in its first frames.
        foreach (var record in (Type[])[typeof(UserData), typeof(CommonTelvaneDataStore), typeof(FailedMessagesDataStore)])
        {
            ContentJson.Prepare(KitJson.StoredRecords, record);
        }
    }

    /// <summary>
    /// Creates the services manager's object in <paramref name="world"/>; its creation step makes and initialises the
    /// services. <paramref name="settings"/> replaces content/settings/Services/ServicesManagerSettings.json. Main thread.
    /// </summary>
    public static ServicesManager AddTo(World world, ServicesManagerSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(world);

        // Background work posts to the executor; it must exist before any of it runs.
        MainThreadExecutor.initOrbThread(true);
        world.Quitting += OnQuitting;
        using (world.Construct())
        {
            var manager = world.Create(ObjectName).AddComponent<ServicesManager>();
            manager.Settings = settings;
            return manager;
        }
    }

    /// <summary>
    /// The kit's part of quitting, before the world saves the stored preferences: requests on their way get a short
    /// while to finish, then the failed-message store (holding whatever failed or was stored meanwhile) and the cache
    /// are saved.
    /// </summary>
    private static void OnQuitting()
    {
        if (!HttpClientManager.Instance.WaitIdle(QuitRequestsLimit))
        {
            Log.Warning($"Quitting with {HttpClientManager.Instance.PendingCount} analytics request(s) still on their way after {QuitRequestsLimit.TotalSeconds:0} s; they are given up.");
        }

        if (PubSubWrapper.IsReady)
        {
            PubSubWrapper.Instance.SaveDataStoreState();
        }

        // The cache's key index may have grown since the focus loss saved it.
        if (DataCache.IsInitialized)
        {
            DataCache.Save();
        }
    }
}
