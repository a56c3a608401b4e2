namespace Cellblock.Kit.Privacy;

/// <summary>The tracking-consent answer; its names are sent as text.</summary>
public enum USER_CONSENT
{
    NotSubmitted = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
