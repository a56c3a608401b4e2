namespace Cellblock.Kit.Analytics.Providers.Adjust;

/// <summary>Adjust's record: environment and the app and purchase event tokens per platform (this product reads the Android ones).</summary>
public sealed class AdjustAnalyticsConfig : AnalyticsConfigTemplate
{
    public bool ForProduction;
    public string AdjustAppTokenIOS = string.Empty;
    public string AdjustIAPEventTokenIOS = string.Empty;
    public string AdjustAppTokenAndroid = string.Empty;
    public string AdjustIAPEventTokenAndroid = string.Empty;

    public AdjustAnalyticsConfig()
    {
        name = "Adjust";
    }
}
