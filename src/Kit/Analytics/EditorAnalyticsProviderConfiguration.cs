namespace Cellblock.Kit.Analytics;

/// <summary>Configuration kind of the editor-only provider; no provider of that name exists in this product.</summary>
public sealed class EditorAnalyticsProviderConfiguration : AnalyticsConfigTemplate
{
    public EditorAnalyticsProviderConfiguration()
    {
        name = ProvidersNaming.ORBEDITOR;
    }

    public void SetUA(bool value) => useForUA = value;

    public void SetGamePlay(bool value) => useForGamePlay = value;
}
