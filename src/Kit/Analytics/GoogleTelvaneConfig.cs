namespace Cellblock.Kit.Analytics;

/// <summary>Configuration kind of the Telvane provider: gameplay and user-acquisition by default.</summary>
public sealed class GoogleTelvaneConfig : AnalyticsConfigTemplate
{
    public GoogleTelvaneConfig()
    {
        name = ProvidersNaming.G_TELVANE;
        useForGamePlay = true;
        useForUA = true;
    }
}
