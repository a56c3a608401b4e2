namespace Cellblock.Kit.Privacy;

/// <summary>A recorded answer changed from <paramref name="oldConsent"/> to <paramref name="newConsent"/>.</summary>
public delegate void GDPRConsentChangedDelegate(GDPRManager.CONSENT_TARGET consentKey, GDPREvents.CONSENT_TYPE oldConsent, GDPREvents.CONSENT_TYPE newConsent);
