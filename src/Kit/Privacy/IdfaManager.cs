/*
 * Supplies the advertising id and asks for tracking consent at start-up when no answer is cached
 * and the id is empty. Init either finishes at once or hands OnConsentAnswered to the bridge,
 * which stores the answer; both paths end by raising OnInitialized. A question asked through
 * AskUserConsentIfNeeded goes straight to the caller's callback, and its answer is not cached
 * under CONSENT_KEY.
 */
using System.Text.Json.Nodes;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Composition;
using Cellblock.Kit.Services;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Privacy;

/// <summary>
/// The advertising id and, once per install, the outcome of asking for it as a tracking-consent answer (kept under
/// "IDFA_CONSENT_ANSWERED"). Each step goes to the analytics center. Main thread.
/// </summary>
public sealed class IdfaManager : IServiceAsync
{
    public const string CONSENT_KEY = "IDFA_CONSENT_ANSWERED";

    private readonly IdfaInternalManager? _instanceIdfaManager;
    private AnalyticsCenter? _analyticsCenter;

    public IdfaManager()
    {
        _instanceIdfaManager = OrbSingleton<IdfaInternalManager>.Instance;
    }

    public event Action<IServiceAsync, ServiceStatus>? OnInitialized;

    /// <summary>
    /// Looked up again on each use until the services manager is instantiated, then kept; while it
    /// is null, events are dropped silently.
    /// </summary>
    private AnalyticsCenter? Center =>
        _analyticsCenter ??= ServicesManager.Instance is { IsInstantiated: true } manager ? ServicesManagerGettersGenerated.GetAnalyticsCenter(manager) : null;

    public ServiceStatus Init()
    {
        var bridge = _instanceIdfaManager;
        bridge?.InitNative();
        if (!DataCache.HasDataKey(CONSENT_KEY, WorkspaceSettings.ENVIRONMENT.PRODUCTION))
        {
            // Without a native library the id is "EDITOR-IDFA", so nothing is asked. The skipped
            // path stores no key, so the next Init checks again.
            if (string.IsNullOrEmpty(GetIdfa()) && bridge is not null)
            {
                Center?.SendGamePlayEvent("idfa consent shown", 1);
                bridge.AskUserConsent(OnConsentAnswered);
                // The bridge calls back synchronously, so OnInitialized has already been raised
                // with SUCCESS when the caller receives IN_PROGRESS.
                return ServiceStatus.IN_PROGRESS;
            }

            Center?.SendGamePlayEvent("idfa consent skipped", 1, new Dictionary<string, object?> { ["consent"] = USER_CONSENT.NotSubmitted.ToString() });
        }

        OnInitialized?.Invoke(this, ServiceStatus.SUCCESS);
        return ServiceStatus.SUCCESS;
    }

    public void Reset()
    {
    }

    /// <summary>The advertising id, empty when there is none. Any thread.</summary>
    public string GetIdfa() => _instanceIdfaManager?.GetIdfa() ?? string.Empty;

    public USER_CONSENT GetUserConsent() => _instanceIdfaManager?.GetUserConsent() ?? USER_CONSENT.NotSubmitted;

    public void AskUserConsentIfNeeded(Action<USER_CONSENT> callback, bool force)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var consent = GetUserConsent();
        // With force the question is asked whatever the current consent is; without a bridge the
        // callback just gets NotSubmitted.
        if ((consent == USER_CONSENT.NotDetermined || force) && _instanceIdfaManager is { } bridge)
        {
            Center?.SendGamePlayEvent("idfa consent show", 1);
            bridge.AskUserConsent(callback);
            return;
        }

        callback(consent);
    }

    private void OnConsentAnswered(USER_CONSENT consent)
    {
        // The key's presence alone stops later asking, so a Denied or NotDetermined answer counts
        // too.
        DataCache.CacheValue(CONSENT_KEY, JsonValue.Create((int)consent), environment: WorkspaceSettings.ENVIRONMENT.PRODUCTION);
        Center?.SendGamePlayEvent("idfa consent response", 1, new Dictionary<string, object?> { ["consent"] = consent.ToString() });
        Center?.SetUserProperty("idfa consent", consent.ToString(), AnalyticsCenter.GetGamePlayProviders()).HandleBackgroundException();
        OnInitialized?.Invoke(this, ServiceStatus.SUCCESS);
    }
}
