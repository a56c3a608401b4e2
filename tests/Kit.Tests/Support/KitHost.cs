using Cellblock.Engine;
using Cellblock.Engine.Content;
using Cellblock.Engine.Storage;
using Cellblock.Kit.Privacy;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Shell.Backoffice;
using Cellblock.Testing;

namespace Cellblock.Kit.Tests.Support;

/// <summary>
/// A fresh "process" for kit tests: every static of the kit back to its start state and a new headless world
/// over the given content folder (an empty one by default) and preferences (in memory by default).
/// </summary>
internal sealed class KitHost : IDisposable
{
    private readonly TempFolder _temp = new();

    public KitHost(string? contentRoot = null, StoredPreferences? preferences = null)
    {
        ResetStatics();
        Preferences = preferences ?? StoredPreferences.InMemory();
        Host = new TestHost(new WorldOptions
        {
            Preferences = Preferences,
            Content = new ContentStore(contentRoot ?? _temp.ContentRoot),
        });
    }

    public TestHost Host { get; }

    public World World => Host.World;

    public ManualClock Clock => Host.Clock;

    public StoredPreferences Preferences { get; }

    /// <summary>Shows the plain lines of every source.</summary>
    public static void ShowAllSources()
    {
        var settings = new ConsoleTagEnablerObject();
        settings.SetAllTags(true);
        ShellLog.consoleTagEnablerObject = settings;
    }

    public static void ResetStatics()
    {
        MainThreadExecutor.ResetStatics();
        GameTimer.ResetStatics();
        DataCache.ResetForNewProcess();
        ShellLog.ResetStatics();
        WorkspaceSettings.ResetStatics();
        EncryptionSettings.ResetStatics();
        SharedData.ResetStatics();
        ApplicationSettings.ResetStatics();
        ApplicationController.ResetStatics();
        BackofficeLanguageCodes.ResetStatics();
        ShellStaticData.ResetStatics();
        SDK.ResetStatics();
        MemberController.ResetStatics();
        DataLoader.ResetStatics();
        DataSave.ResetStatics();
        GDPRManager.ResetStatics();
        GDPRBridge.ResetStatics();
        GDPRConfig.ResetStatics();
        IdfaAndroidBridge.ResetBridgeStatics();
        OrbSingleton<IdfaInternalManager>.ResetStatics();
        URLLinkBehaviour.Browser = new SystemBrowser();
    }

    public void Dispose()
    {
        ResetStatics();
        _temp.Dispose();
    }
}
