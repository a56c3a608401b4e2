namespace Cellblock.Kit.Analytics.Providers.Facebook;

/// <summary>Facebook's record: a gameplay provider by default.</summary>
public sealed class FacebookAnalyticsConfig : AnalyticsConfigTemplate
{
    public FacebookAnalyticsConfig()
    {
        name = "Facebook";
        linkToMenu = "Facebook/Edit Settings";
        useForGamePlay = true;
    }
}
