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
        Report(YearOldToggle, GDPREvents.CONSENT_TYPE.ACCEPTED);
        Report(AgreeToggle, GDPREvents.CONSENT_TYPE.ACCEPTED);
        Report(AdsToggle, GDPREvents.CONSENT_TYPE.ACCEPTED);
        Report(AnalyticsToggle, GDPREvents.CONSENT_TYPE.ACCEPTED);
        base.MainClick();
    }
}
