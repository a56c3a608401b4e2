namespace Cellblock.Kit.Privacy;

/// <summary>What the consent manager needs of a pop-up provider. Main thread.</summary>
public interface IPopUpProvider
{
    string Name { get; }

    void AddOnPopUpShown(GDPRPopUpShownDelegate listener);

    void RemoveOnPopUpShown(GDPRPopUpShownDelegate listener);

    void AddOnPopUpClosed(GDPROnPopUpClosedDelegate listener);

    void RemoveOnPopUpClosed(GDPROnPopUpClosedDelegate listener);

    void AddOnProviderChangedConsent(GDPRProviderConsentChangedDelegate listener);

    void RemoveOnProviderChangedConsent(GDPRProviderConsentChangedDelegate listener);

    /// <summary>Shows the first page (the first-run request).</summary>
    void ShowInitPopUp(string location);

    /// <summary>Shows the consent-choice page (a later request, e.g. from the settings).</summary>
    void ReShowPopUp(string location);

    /// <summary>Shows the notification page for a user who has not accepted everything.</summary>
    void ShowNotification();
}
