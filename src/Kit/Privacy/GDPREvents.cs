/*
 * Sends the consent analytics: both senders ask Center for the analytics center at call time and
 * send nothing when it gives null, so a call made before the services are up is dropped, not
 * queued.
 */
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Composition;
using Cellblock.Kit.Services;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Privacy;

/// <summary>The consent service's analytics: pop-up shows and consent changes, through the services' analytics center.</summary>
public static class GDPREvents
{
    public enum CONSENT_TYPE
    {
        UNKNOWN = 0,
        ACCEPTED = 1,
        DENIED = 2,
    }

    public static void PopUpShow(bool isCustom, string location)
    {
        Center()?.SendGamePlayEvent("show popup GDPR", 1, new Dictionary<string, object?>
        {
            ["custom"] = isCustom,
            ["location"] = location,
        });
    }

    public static void ConsentChange(GDPRManager.CONSENT_TARGET consentKey, CONSENT_TYPE value)
    {
        if (Center() is not { } center)
        {
            return;
        }

        center.SendEvent("set consent GDPR " + consentKey, AnalyticsCenter.GetGamePlayProviders("Amplitude"), 1, new Dictionary<string, object?>
        {
            ["consent"] = value,
        });
        // The event above goes to the providers got for "Amplitude", the property to the set got
        // without a name; its result is not awaited here.
        center.SetUserProperty("gdpr consent " + consentKey, value.ToString(), AnalyticsCenter.GetGamePlayProviders()).HandleBackgroundException();
    }

    /// <summary>
    /// Null while there is no services manager or it is not yet instantiated.
    /// </summary>
    private static AnalyticsCenter? Center() =>
        ServicesManager.Instance is { IsInstantiated: true } manager ? ServicesManagerGettersGenerated.GetAnalyticsCenter(manager) : null;
}
