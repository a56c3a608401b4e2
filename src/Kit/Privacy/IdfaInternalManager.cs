namespace Cellblock.Kit.Privacy;

/// <summary>The advertising-id bridge component actually made, one per scene.</summary>
public sealed class IdfaInternalManager : IdfaAndroidBridge
{
    public void AskUserConsentIfNeeded(Action<USER_CONSENT> callback) => AskUserConsent(callback);
}
