using System.Text.Json.Nodes;
using static Cellblock.Kit.Shell.WorkspaceSettings;

namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>Member login and the per-environment sessions that administrator requests use. Any thread.</summary>
public static class MemberController
{
    public const string LoginRoute = "/public/member/login";
    public const string ProfileRoute = "/admin/member/get";

#pragma warning disable IDE1006 // the kit's callers know it by this name
    public static readonly IReadOnlyDictionary<ENVIRONMENT, MemberSession> SESSIONS = new Dictionary<ENVIRONMENT, MemberSession>
    {
        [ENVIRONMENT.PRODUCTION] = new(ENVIRONMENT.PRODUCTION),
        [ENVIRONMENT.LOCAL] = new(ENVIRONMENT.LOCAL),
    };
#pragma warning restore IDE1006

    /// <summary>
    /// Logs in and opens the current environment's session from the answer's "token" (and "deviceId").
    /// With the production session already open, answers at once without a response.
    /// </summary>
    public static IPromise<APIResponse?> Login(string mail, string password)
    {
        if (IsSessionOpen(ENVIRONMENT.PRODUCTION))
        {
            return Promise<APIResponse?>.Resolved(null);
        }

        var fields = new JsonObject { ["mail"] = mail, ["password"] = password };
        return RequestHandler.Post(LoginRoute, fields, true).Then(response =>
        {
            var token = KitJson.TextOf(response.Data?["token"]);
            if (token is not null)
            {
                SessionOf(GetEnvironment()).Open(token, KitJson.TextOf(response.Data?["deviceId"]));
            }

            return (APIResponse?)response;
        });
    }

    /// <summary>Closes the production session.</summary>
    public static void LogOut() => SessionOf(ENVIRONMENT.PRODUCTION).Close();

    /// <summary>Whether the session of <paramref name="environment"/> (production when absent) is open.</summary>
    public static bool IsSessionOpen(ENVIRONMENT? environment = null) => SessionOf(environment).IsOpen;

    /// <summary>The logged-in member's profile with their organisations and applications.</summary>
    public static IPromise<JsonObject> GetProfile() => DataLoader.GetInternetObject(new DataLoaderRequest
    {
        Route = ProfileRoute,
        DataKey = "profile",
        Parameters = new JsonObject { ["withOrganizations"] = "true", ["withApplications"] = "true" },
        AdminUse = true,
        NeedSDKInitialized = true,
    });

    internal static MemberSession SessionOf(ENVIRONMENT? environment) => SESSIONS[environment ?? ENVIRONMENT.PRODUCTION];

    /// <summary>Every session closed, as in a new process. Tests only.</summary>
    internal static void ResetStatics()
    {
        foreach (var session in SESSIONS.Values)
        {
            session.Close();
        }
    }
}
