using Cellblock.Game.Core;
using Cellblock.Game.Levels;

namespace Cellblock.Game.Scene;

/// <summary>The desktop host's entry point: builds the game scene from the world's content.</summary>
public static class GameScene
{
    /// <summary>
    /// Loads content/scene.json, every level file and every animator controller (each validated; a bad file throws
    /// <see cref="LevelFormatException"/> naming file, row, column and reason) and creates the scene in
    /// <paramref name="world"/>. Level <paramref name="firstLevel"/> (reduced modulo the level count) loads at the
    /// world's first frame.
    /// </summary>
    public static GameController Build(World world, int firstLevel = 0)
    {
        var settings = SceneSettings.Load(world.Content);
        var levels = LevelCatalog.Load(world.Content);
        // Animators are content like the rest: a broken file stops the start, not each frame that plays it.
        world.Animators.LoadAll();
        return SceneBuilder.Build(world, settings, levels, firstLevel);
    }
}
