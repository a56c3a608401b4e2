namespace Cellblock.Kit.Analytics;

/// <summary>Configuration kind "Tenjin"; no provider of that name exists in this product.</summary>
public sealed class TenjinAnalyticsConfig : AnalyticsConfigTemplate
{
    public TenjinAnalyticsConfig()
    {
        name = "Tenjin";
        useForGamePlay = false;
        useForUA = false;
    }
}
