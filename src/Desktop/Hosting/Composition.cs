using Cellblock.Kit.Services;
using Cellblock.Kit.Shell;

namespace Cellblock.Desktop.Hosting;

/// <summary>What every run's scene holds besides the game itself: the service kit, booted with the scene.</summary>
internal static class Composition
{
    /// <summary>Wraps a scene builder so the kit's services manager and data cache start with it.</summary>
    public static SceneBuilder WithKit(SceneBuilder game) => context =>
    {
        game(context);
        KitBootstrap.AddTo(context.World);
        DataCache.OnGameStart();
    };
}
