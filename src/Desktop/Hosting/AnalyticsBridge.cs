using Cellblock.Desktop.Screens;
using Cellblock.Game.Core;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Services;
using Cellblock.Kit.Shell;

namespace Cellblock.Desktop.Hosting;

/// <summary>
/// Reports the game's moments through the kit's standard event sets, so the publisher sees gameplay beside the kit's
/// own session and focus traffic. The game knows nothing of the kit; this listens to its events on the main thread.
/// A level is one game of the "main" mode, numbered by the player's progress (it grows past the level list):
/// its start and end count attempts, retries and reached levels; the retry offer is a pop-up and taking it spends
/// the level's one retry; the settings panel is a menu, and each setting changed in it becomes a user property.
/// </summary>
internal sealed class AnalyticsBridge
{
    public const string Mode = "main";
    public const string DeathItem = "guards";

    private readonly GameController _controller;
    private readonly SettingsPanel? _settings;
    private bool _retryTaken;
    private (bool Haptics, float FieldOfView, bool HeadBob) _settingsWhenOpened;

    private AnalyticsBridge(GameController controller, SettingsPanel? settings)
    {
        _controller = controller;
        _settings = settings;
    }

    public static void Attach(GameController controller, SettingsPanel? settings)
    {
        var bridge = new AnalyticsBridge(controller, settings);
        controller.LevelStarted += bridge.OnLevelStarted;
        controller.LevelEnded += bridge.OnLevelEnded;
        controller.RetryOffered += bridge.OnRetryOffered;
        controller.RetryTaken += bridge.OnRetryTaken;
        if (settings is not null)
        {
            settings.Opened += bridge.OnSettingsOpened;
            settings.Closed += bridge.OnSettingsClosed;
        }
    }

    private string LevelName => _controller.PlayedLevels.Count > 0 ? _controller.PlayedLevels[^1].LevelName : string.Empty;

    private void OnLevelStarted()
    {
        _retryTaken = false;
        HyperCasualGameEvents.StartGame(Mode, _controller.CurrentLevelIndex, new Dictionary<string, object?> { ["level_name"] = LevelName });
    }

    private void OnLevelEnded(bool won)
    {
        var custom = new Dictionary<string, object?> { ["level_name"] = LevelName, ["retry_used"] = _retryTaken };
        var level = _controller.CurrentLevel;
        if (won)
        {
            HyperCasualGameEvents.EndGameSuccess(level?.CollectiblesAmount ?? -1, custom);
        }
        else
        {
            HyperCasualGameEvents.EndGameFailed(DeathItem, CompletionRate(level), custom);
        }
    }

    private void OnRetryOffered() => PopupEvents.ShowPopup("retry", "caught");

    private void OnRetryTaken()
    {
        _retryTaken = true;
        ShopEvents.ResourcesSpent("retry", 1, "continue", LevelName);
    }

    private void OnSettingsOpened()
    {
        _settingsWhenOpened = Current();
        CommonEvents.OpenMenu("settings");
    }

    private void OnSettingsClosed()
    {
        CommonEvents.CloseMenu("settings");
        var center = ServicesManager.Instance?.GetService<AnalyticsCenter>();
        if (center is null)
        {
            return;
        }

        var (haptics, fieldOfView, headBob) = Current();
        var providers = AnalyticsCenter.GetGamePlayProviders();
        if (haptics != _settingsWhenOpened.Haptics)
        {
            center.SetUserProperty("settings_haptics", haptics, providers).HandleBackgroundException();
        }

        if (fieldOfView != _settingsWhenOpened.FieldOfView)
        {
            center.SetUserProperty("settings_fov", fieldOfView, providers).HandleBackgroundException();
        }

        if (headBob != _settingsWhenOpened.HeadBob)
        {
            center.SetUserProperty("settings_head_bob", headBob, providers).HandleBackgroundException();
        }
    }

    private (bool, float, bool) Current() =>
        _settings is { Settings: var s } ? (s.Haptics, s.FieldOfView, s.HeadBob) : default;

    /// <summary>The share of the coin goal collected, in percent (the goal is every coin when none is set).</summary>
    private int CompletionRate(Level? level)
    {
        if (level is null)
        {
            return 0;
        }

        var required = _controller.CollectibleAmountRequired;
        var goal = required > 0 ? Math.Min(required, level.MaxCollectibleAmount) : level.MaxCollectibleAmount;
        return goal > 0 ? Math.Min(100, level.CollectiblesAmount * 100 / goal) : 0;
    }
}
