/*
 * Sets up the game's scene in the run's world and sees that its results reach the run's report.
 * Build creates the controller, haptics, settings panel and optional bot, then leaves a handler on
 * the world's Quitting event that keeps hold of the controller and the bot. When the event fires,
 * Report turns what they recorded into one JSON object per played level.
 */
using System.Text.Json.Nodes;
using Cellblock.Desktop.Autoplay;
using Cellblock.Desktop.Screens;
using Cellblock.Game.Core;
using Cellblock.Game.Haptics;
using Cellblock.Game.Scene;

namespace Cellblock.Desktop.Hosting;

/// <summary>Builds the game's scene for a run, reports its moments to analytics, and each level played when the run ends.</summary>
internal static class GameComposition
{
    public static void Build(SceneContext context)
    {
        var vibrator = new DesktopVibrator();
        AndroidTriggerHaptics.Platform = vibrator;
        var controller = GameScene.Build(context.World, context.Options.Level ?? 0);
        // Takes the same instance as the static Platform above, so both drive one vibrator.
        context.World.Create("Haptic Pulse").AddComponent<HapticPulse>(p => p.Vibrator = vibrator);
        var settings = context.World.Create("Settings Panel").AddComponent<SettingsPanel>();
        AnalyticsBridge.Attach(controller, settings);
        var bot = context.Options.Autoplay ? AutoplayBot.Attach(context.World) : null;
        // Report appends to the list without clearing it, so Quitting must fire once per run or
        // the levels appear twice.
        context.World.Quitting += () => Report(controller, bot, context.Report);
    }

    private static void Report(GameController controller, AutoplayBot? bot, RunReport report)
    {
        for (var i = 0; i < controller.PlayedLevels.Count; i++)
        {
            var level = controller.PlayedLevels[i];
            var entry = new JsonObject
            {
                ["level"] = level.LevelIndex,
                ["name"] = level.LevelName,
                ["outcome"] = level.Won switch { true => "won", false => "lost", null => "unfinished" },
                ["cellsReached"] = level.CellsReached,
                ["turnsBooked"] = level.TurnsBooked,
                ["timePlayed"] = Math.Round(level.TimePlayed, 2),
            };

            // The bot finishes the level loads in order, so its i-th record is the i-th load's.
            if (bot is not null && i < bot.Levels.Count)
            {
                var played = bot.Levels[i];
                entry["coins"] = played.Coins;
                entry["livesLost"] = played.LivesLost;
                entry["retriesUsed"] = played.RetriesUsed;
            }

            // The cast selects the non-generic Add; the generic overload is not compatible with
            // trimming or native AOT.
            report.Levels.Add((JsonNode)entry);
        }
    }
}
