using Cellblock.Engine;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Privacy;
using STATE = Cellblock.Kit.Privacy.KorvelGDPRProvider.STATE;

namespace Cellblock.Desktop.Privacy;

/// <summary>
/// Answers the consent pop-up for a run without a person (--consent): "accept" takes the first page's accept button;
/// "deny" chooses one by one, leaves ads and analytics off and confirms, then dismisses the notification. It works
/// through the pages' own buttons, one page per frame, so the answers are recorded exactly as a person's would be.
/// </summary>
internal sealed class ScriptedConsent : Component
{
    public ConsentAnswer Answer;

    protected override void Update()
    {
        if (World.FindFirst<KorvelGDPRPopUp>() is not { IsShowing: true } popUp || popUp.CurrentPage is not { } page)
        {
            return;
        }

        Log.Info($"Consent pop-up page {page.PageState}: answered by --consent {Answer.ToString().ToLowerInvariant()}.");
        switch (page.PageState)
        {
            case STATE.FIRST_OPEN when Answer == ConsentAnswer.Accept:
                page.MainClick();
                break;
            case STATE.FIRST_OPEN or STATE.FIRST_OPEN_SURE when Answer == ConsentAnswer.Deny:
                page.SecondaryClick();
                break;
            case STATE.CONSENT_CHOICE when page is GDPRChooseConsentPage choice:
                var on = Answer == ConsentAnswer.Accept;
                choice.AdsToggle?.SetStatus(on);
                choice.AnalyticsToggle?.SetStatus(on);
                page.MainClick();
                break;
            default:
                page.MainClick();
                break;
        }
    }
}
