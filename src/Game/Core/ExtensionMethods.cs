using Cellblock.Engine.Tweens;

namespace Cellblock.Game.Core;

/// <summary>List and tween helpers shared by the game.</summary>
public static class ExtensionMethods
{
    /// <summary>
    /// Forward Fisher–Yates with a fresh generator seeded from the world's clock, so a run on a manual clock replays
    /// while a live run differs from launch to launch.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list, World world)
    {
        var random = new EngineRandom(ClockSeed(world.Clock));
        var n = list.Count;
        for (var i = 0; i < n - 1; i++)
        {
            var j = random.Range(i, n);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Null for an empty list, the only element of a list of one, else an element drawn by the engine generator.</summary>
    public static T? RandomItem<T>(this IReadOnlyList<T> list, EngineRandom random)
        where T : class =>
        list.Count switch
        {
            0 => null,
            1 => list[0],
            _ => list[random.Range(0, list.Count)],
        };

    /// <summary>Kills the tween only when it is active and playing; paused, finished or missing tweens are left alone.</summary>
    public static void SafeKill(this Tween? tween)
    {
        if (tween is not null && tween.IsActive() && tween.IsPlaying())
        {
            tween.Kill();
        }
    }

    internal static int ClockSeed(IClock clock)
    {
        var ticks = (long)(clock.ElapsedSeconds * 1000.0) ^ clock.UtcNow.ToUnixTimeMilliseconds();
        return (int)(ticks ^ (ticks >> 32));
    }
}
