namespace Cellblock.Kit.Analytics.Providers.GameAnalytics;

/// <summary>GameAnalytics' record: a gameplay provider by default.</summary>
public sealed class GameAnalyticsConfig : AnalyticsConfigTemplate
{
    public GameAnalyticsConfig()
    {
        name = "GameAnalytics";
        linkToMenu = "Window/GameAnalytics/Select Settings";
        useForGamePlay = true;
    }
}
