using System.Text.Json.Nodes;
using Cellblock.Desktop.Screens;
using Cellblock.Game.Core;

namespace Cellblock.Desktop.Hosting;

/// <summary>Builds the game's scene for a run and reports each level played when the run ends.</summary>
internal static class GameComposition
{
    public static void Build(SceneContext context)
    {
        var controller = GameScene.Build(context.World, context.Options.Level ?? 0);
        context.World.Create("Settings Panel").AddComponent<SettingsPanel>();
        context.World.Quitting += () => Report(controller, context.Report);
    }

    private static void Report(GameController controller, RunReport report)
    {
        foreach (var level in controller.PlayedLevels)
        {
            report.Levels.Add(new JsonObject
            {
                ["level"] = level.LevelIndex,
                ["name"] = level.LevelName,
                ["outcome"] = level.Won switch { true => "won", false => "lost", null => "unfinished" },
                ["cellsReached"] = level.CellsReached,
                ["timePlayed"] = Math.Round(level.TimePlayed, 2),
            });
        }
    }
}
