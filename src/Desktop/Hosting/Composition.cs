using Cellblock.Desktop.Privacy;
using Cellblock.Engine;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Composition;
using Cellblock.Kit.Services;
using Cellblock.Kit.Shell;

namespace Cellblock.Desktop.Hosting;

/// <summary>What every run's scene holds besides the game itself: the service kit, booted with the scene.</summary>
internal static class Composition
{
    /// <summary>Wraps a scene builder so the kit's services manager and data cache start with it.</summary>
    public static SceneRecipe WithKit(SceneRecipe game) => context =>
    {
        game(context);

        // The consent pop-up the kit may show is modal over any scene; a scripted run answers it itself.
        context.World.Create("Consent Modal").AddComponent<ConsentPopUpModal>();
        if (context.Options.Consent is { } answer)
        {
            context.World.Create("Scripted Consent").AddComponent<ScriptedConsent>(c => c.Answer = answer);
        }

        KitBootstrap.AddTo(context.World);
        DataCache.OnGameStart();
        if (context.Options.BlurAt is { } frame)
        {
            LoseFocusAt(context.World, frame);
        }
    };

    /// <summary>A scripted switch-away: the run loses focus at the start of that frame, as a window does when left.</summary>
    private static void LoseFocusAt(World world, int frame) => world.FrameStarted += () =>
    {
        if (world.Time.FrameCount == frame)
        {
            Log.Info($"Focus lost at frame {frame} (--blur-at).");
            world.SetFocus(false);
        }
    };
}
