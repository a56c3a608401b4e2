using Cellblock.Engine;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Analytics.Providers.Facebook;

/// <summary>
/// The kit's Facebook wrapper, made once per run: starts the library, activates the app once it is initialised, and
/// pauses the game (time scale 0) while the library hides it. Main thread.
/// </summary>
public sealed class FacebookWrapper
{
    private static FacebookWrapper? _instance;

    private FacebookWrapper(IFacebookClient client) => Client = client;

    /// <summary>Makes the run's library; the host may swap in a platform library before the first use.</summary>
    public static Func<IFacebookClient> CreateClient { get; set; } = static () => new DesktopFacebookClient();

    public static FacebookWrapper Instance => _instance ??= new FacebookWrapper(CreateClient());

    public IFacebookClient Client { get; }

    /// <summary>Asks the library to initialise; an already initialised library is only activated again.</summary>
    public void Init()
    {
        if (Client.IsInitialized)
        {
            Client.ActivateApp();
            return;
        }

        Client.Init(OnInitComplete, OnHideUnity);
    }

    /// <summary>Forgets the run's wrapper. Tests only.</summary>
    internal static void ResetInstance() => _instance = null;

    private void OnInitComplete()
    {
        if (Client.IsInitialized)
        {
            Client.ActivateApp();
        }
        else
        {
            ShellLog.Log("Failed to Initialize the Facebook SDK");
        }
    }

    private static void OnHideUnity(bool isGameShown)
    {
        if (World.Current is { } world)
        {
            world.Time.TimeScale = isGameShown ? 1f : 0f;
        }
    }
}
