using Cellblock.Engine;
using Cellblock.Kit.Composition;
using Cellblock.Kit.Services;

namespace Cellblock.Kit.Privacy;

/// <summary>
/// The consent-choice page: ads and analytics one by one. Leaving either off leads to the SURE page; the back button
/// exists only for a user who has answered before (decided when the pop-up is made).
/// </summary>
public sealed class GDPRChooseConsentPage : GDPRPopUpPage
{
    public ToggleButton? AdsToggle;

    public ToggleButton? AnalyticsToggle;

    public ToggleButton? YearOldToggle;

    public ToggleButton? AgreeToggle;

    public GameObject? BackButton;

    public override KorvelGDPRProvider.STATE Init(KorvelGDPRPopUp popupManager)
    {
        BackButton?.SetActive(!(Manager()?.IsGDPRNeeded ?? false));
        return base.Init(popupManager);
    }

    public override void Show()
    {
        base.Show();

        // The boxes show what is recorded, so saving without a change keeps the person's earlier answers.
        if (Manager() is { } manager)
        {
            ShowRecorded(AdsToggle, manager);
            ShowRecorded(AnalyticsToggle, manager);
        }
    }

    public override void MainClick()
    {
        AcceptAll(YearOldToggle, AgreeToggle);
        Report(AdsToggle, Answer(AdsToggle));
        Report(AnalyticsToggle, Answer(AnalyticsToggle));
        if (AdsToggle?.IsEnabled != false && AnalyticsToggle?.IsEnabled != false)
        {
            BackButton?.SetActive(true);
            base.MainClick();
        }
        else
        {
            PopupManager?.SwitchPage(KorvelGDPRProvider.STATE.SURE);
        }
    }

    private static GDPREvents.CONSENT_TYPE Answer(ToggleButton? toggle) =>
        toggle?.IsEnabled == true ? GDPREvents.CONSENT_TYPE.ACCEPTED : GDPREvents.CONSENT_TYPE.DENIED;

    private static void ShowRecorded(ToggleButton? toggle, GDPRManager manager)
    {
        if (toggle is null)
        {
            return;
        }

        switch (manager.UserData.GetConsent(toggle.id.ToString()))
        {
            case GDPREvents.CONSENT_TYPE.ACCEPTED:
                toggle.SetStatus(true);
                break;
            case GDPREvents.CONSENT_TYPE.DENIED:
                toggle.SetStatus(false);
                break;
        }
    }

    private static GDPRManager? Manager() =>
        ServicesManager.Instance is { IsInstantiated: true } services ? ServicesManagerGettersGenerated.GetGDPRManager(services) : null;
}
