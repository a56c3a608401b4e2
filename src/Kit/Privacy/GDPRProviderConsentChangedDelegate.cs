namespace Cellblock.Kit.Privacy;

/// <summary>The pop-up reported one answer.</summary>
public delegate void GDPRProviderConsentChangedDelegate(GDPRManager.CONSENT_TARGET consentKey, GDPREvents.CONSENT_TYPE consentType);
