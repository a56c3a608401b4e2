/*
 * Answers advertising-id questions with fixed values and no native call; IdfaAndroidBridge falls
 * back to these answers while its Library is null.
 */
using Cellblock.Engine.Logging;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Privacy;

/// <summary>The advertising-id bridge without a device: id "EDITOR-IDFA", consent NotSubmitted. Main thread.</summary>
public class IdfaEditorBridge : OrbSingleton<IdfaInternalManager>
{
    public virtual void InitNative()
    {
    }

    public virtual void AskUserConsent(Action<USER_CONSENT> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Log.Info("[IDFA] Asking developer... He said YES!");
        // Runs before this method returns, so callers must be ready for it.
        callback(GetUserConsent());
    }

    public virtual string GetIdfa() => "EDITOR-IDFA";

    public virtual USER_CONSENT GetUserConsent() => USER_CONSENT.NotSubmitted;
}
