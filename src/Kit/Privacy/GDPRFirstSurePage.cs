namespace Cellblock.Kit.Privacy;

/// <summary>The first page's second chance: its main button accepts all four targets.</summary>
public sealed class GDPRFirstSurePage : GDPRPopUpPage
{
    public ToggleButton? YearOldToggle;

    public ToggleButton? AgreeToggle;

    public ToggleButton? AdsToggle;

    public ToggleButton? AnalyticsToggle;

    public override void MainClick()
    {
        AcceptAll(YearOldToggle, AgreeToggle, AdsToggle, AnalyticsToggle);
        base.MainClick();
    }
}
