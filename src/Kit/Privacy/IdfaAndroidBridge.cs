using System.Text.Json.Nodes;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Privacy;

/// <summary>
/// Takes the advertising id from the native library when the platform has one (<see cref="Library"/>) and keeps it
/// under "CONSENT_CACHE_KEY"; without the library (the desktop) the editor answers apply.
/// </summary>
public class IdfaAndroidBridge : IdfaEditorBridge
{
    public const string CONSENT_CACHE_KEY = "CONSENT_CACHE_KEY";

    private static volatile string? _idfa;

    /// <summary>The platform's native library; null on the desktop.</summary>
    public static IAdvertisingIdLibrary? Library { get; set; }

    public override string GetIdfa()
    {
        if (Library is null)
        {
            return base.GetIdfa();
        }

        if (string.IsNullOrEmpty(_idfa))
        {
            _idfa = DataCache.GetValue(CONSENT_CACHE_KEY, null, false, WorkspaceSettings.ENVIRONMENT.PRODUCTION) is JsonValue v && v.TryGetValue<string>(out var s) ? s : string.Empty;
        }

        return _idfa ?? string.Empty;
    }

    public override void AskUserConsent(Action<USER_CONSENT> callback)
    {
        if (Library is null)
        {
            base.AskUserConsent(callback);
            return;
        }

        RetrieveAdvertisingId(callback);
    }

    /// <summary>Asks the library for the id: an id counts as consent given, none as refused, a failure as not determined.</summary>
    public static void RetrieveAdvertisingId(Action<USER_CONSENT> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        USER_CONSENT answer;
        try
        {
            var library = Library ?? throw new InvalidOperationException("No advertising-id library on this platform.");
            _idfa = library.getGaid(library.CurrentActivity);
            if (!string.IsNullOrEmpty(_idfa))
            {
                DataCache.CacheValue(CONSENT_CACHE_KEY, JsonValue.Create(_idfa), environment: WorkspaceSettings.ENVIRONMENT.PRODUCTION);
            }

            answer = string.IsNullOrEmpty(_idfa) ? USER_CONSENT.Denied : USER_CONSENT.Authorized;
        }
        catch (Exception e)
        {
            Log.Exception(e, "[IDFA] The advertising id could not be read");
            answer = USER_CONSENT.NotDetermined;
        }

        callback(answer);
    }

    /// <summary>Forgets the id held in memory and the library. Tests only.</summary>
    internal static void ResetBridgeStatics()
    {
        _idfa = null;
        Library = null;
    }
}
