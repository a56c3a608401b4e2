namespace Cellblock.Kit.Analytics;

/// <summary>Configuration kind "WebGL"; no provider of that name exists in this product.</summary>
public sealed class WebGLAnalyticsConfig : AnalyticsConfigTemplate
{
    public WebGLAnalyticsConfig()
    {
        name = "WebGL";
        useForGamePlay = false;
        useForUA = false;
    }
}
