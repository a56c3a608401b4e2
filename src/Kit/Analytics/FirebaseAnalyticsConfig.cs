namespace Cellblock.Kit.Analytics;

/// <summary>Configuration kind "Firebase"; no provider of that name exists in this product.</summary>
public sealed class FirebaseAnalyticsConfig : AnalyticsConfigTemplate
{
    public FirebaseAnalyticsConfig()
    {
        name = "Firebase";
        useForGamePlay = false;
        useForUA = false;
    }
}
