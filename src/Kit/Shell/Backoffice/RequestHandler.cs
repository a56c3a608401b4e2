using System.Globalization;
using System.Text.Json.Nodes;
using static Cellblock.Kit.Shell.WorkspaceSettings;

namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>
/// Composes, sends and reads back-office requests. Callable from any thread; requests start and settle on the
/// main thread. The caller's parameters are never changed: the common fields go into a copy.
/// </summary>
public static class RequestHandler
{
    public const string DefaultRequestTimeout = "5000";

    /// <summary>The "app_version" of a request without a selected application.</summary>
    public const string DefaultVersionNumber = "0.1.0";

    /// <summary>
    /// After the client's start-up: "ProdServerURL" (the given address, else the environment's), "RequestTimeout"
    /// (milliseconds) and, for the selected application, "AppSlug" and "VersionNumber" (with <paramref name="useAppSlug"/>)
    /// and "OrgSlug" (with either slug).
    /// </summary>
    public static IPromise<Dictionary<string, string>> Init(bool autoCreateAccount, string? serverUrl, bool isAdmin, bool useOrgSlug, bool useAppSlug, ENVIRONMENT? environment = null) =>
        MainThreadStart.Run(() => SDK.Init(autoCreateAccount, isAdmin, false).Then(_ => Settings(serverUrl, useOrgSlug, useAppSlug, environment)));

    /// <summary>An ordinary request, with the common fields and, on a "signed" route, the time stamp.</summary>
    public static IPromise<APIResponse> Post(string route, JsonObject? parameters = null, bool needSDKInitialized = false, FormFile? file = null)
    {
        ArgumentNullException.ThrowIfNull(route);
        var autoCreate = needSDKInitialized && !route.Contains("public", StringComparison.Ordinal);
        return Send(route, parameters, file, false, Init(autoCreate, null, false, true, true), (fields, map) =>
        {
            if (route.Contains("signed", StringComparison.Ordinal))
            {
                fields["timestamp"] = DataCache.GetTimeStamp();
            }

            AddParameters(fields, map.GetValueOrDefault("VersionNumber"));
        });
    }

    /// <summary>
    /// An administrator request with the member's session. Without an open session (and unless
    /// <paramref name="noCredentials"/>) nothing is sent: the production session is closed and the answer is
    /// <see cref="ERROR_STATUS.NOT_LOGGED_IN"/>.
    /// </summary>
    public static IPromise<APIResponse> PostAsAdmin(string route, string? serverUrl = null, JsonObject? parameters = null, bool useOrgSlug = true, bool useAppSlug = true, bool noCredentials = false, FormFile? file = null, ENVIRONMENT? environment = null)
    {
        ArgumentNullException.ThrowIfNull(route);
        if (!noCredentials && !MemberController.IsSessionOpen(environment))
        {
            MemberController.LogOut();
            ShellLog.Log(ShellLog.LogSource.Web, "You are not logged in.");
            return Promise<APIResponse>.Rejected(new KorvelError(ERROR_STATUS.NOT_LOGGED_IN, "You are not logged in."));
        }

        return Send(route, parameters, file, true, Init(false, serverUrl, true, useOrgSlug, useAppSlug, environment),
            (fields, _) => AddAdminParameters(fields, environment));
    }

    /// <summary>Settles <paramref name="promise"/> from an answer; a wrong token on an administrator request also closes the production session.</summary>
    public static void ResolvePromise(string url, JsonNode? obj, Promise<APIResponse> promise, bool isAdmin)
    {
        ArgumentNullException.ThrowIfNull(promise);
        _ = url;
        var response = new APIResponse(obj as JsonObject);
        if (response.IsSuccess)
        {
            promise.Resolve(response);
            return;
        }

        var error = response.Errors[0];
        if (error.Code == ERROR_STATUS.WRONG_TOKEN && isAdmin)
        {
            MemberController.LogOut();
        }

        promise.Reject(error);
    }

    /// <summary>
    /// A full "http://" or "https://" route as it is; otherwise the server, "/", the scope (organisation.application,
    /// whichever of the two is given, else "api") and the route.
    /// </summary>
    public static string GetURL(string route, string? prodServerURL, string? orgSlug, string? appSlug)
    {
        ArgumentNullException.ThrowIfNull(route);
        if (route.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || route.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return route;
        }

        var hasOrg = !string.IsNullOrEmpty(orgSlug);
        var hasApp = !string.IsNullOrEmpty(appSlug);
        var scope = hasOrg && hasApp ? orgSlug + "." + appSlug : hasOrg ? orgSlug : hasApp ? appSlug : "api";
        return prodServerURL + "/" + scope + route;
    }

    /// <summary>"app_version", "language" (the back office's code of the device language) and "device" = "android".</summary>
    public static JsonObject AddParameters(JsonObject parameters, string? versionNumber)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        parameters["app_version"] = versionNumber ?? DefaultVersionNumber;
        parameters["language"] = BackofficeLanguageCodes.Instance.CodeFor(CultureInfo.CurrentUICulture);
        parameters["device"] = "android";
        return parameters;
    }

    /// <summary>"device" = "editor", the session's "deviceId" and, while it is open, its "token".</summary>
    public static JsonObject AddAdminParameters(JsonObject parameters, ENVIRONMENT? environment = null)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var session = MemberController.SessionOf(environment);
        parameters["device"] = "editor";
        parameters["deviceId"] = session.DeviceId;
        if (session.Token is { } token)
        {
            parameters["token"] = token;
        }

        return parameters;
    }

    private static Dictionary<string, string> Settings(string? serverUrl, bool useOrgSlug, bool useAppSlug, ENVIRONMENT? environment)
    {
        var settings = WorkspaceSettings.Get();
        var map = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["ProdServerURL"] = string.IsNullOrEmpty(serverUrl) ? settings.GetUrl(environment) : serverUrl,
            ["RequestTimeout"] = settings.RequestTimeout.ToString(CultureInfo.InvariantCulture),
        };
        if ((useAppSlug || useOrgSlug) && ApplicationController.GetSelectedApplication() is { } application)
        {
            if (useAppSlug && !string.IsNullOrEmpty(application.Slug))
            {
                map["AppSlug"] = application.Slug;
                map["VersionNumber"] = application.VersionNumber;
            }

            map["OrgSlug"] = application.OrgSlug;
        }

        return map;
    }

    private static Promise<APIResponse> Send(string route, JsonObject? parameters, FormFile? file, bool isAdmin, IPromise<Dictionary<string, string>> prepared, Action<JsonObject, Dictionary<string, string>> addFields)
    {
        // Copied now: the caller may change or pool its object while the request waits for the start-up.
        var fields = BackofficeJson.Copy(parameters);
        if (fields.Count == 0)
        {
            // Marks a request without parameters of its own; the common fields follow.
            fields["Fill"] = "Empty";
        }

        var answer = new Promise<APIResponse>();
        prepared.Done(
            map =>
            {
                string url;
                int timeout;
                try
                {
                    var server = map.GetValueOrDefault("ProdServerURL");
                    timeout = int.Parse(map.GetValueOrDefault("RequestTimeout", DefaultRequestTimeout), CultureInfo.InvariantCulture);
                    addFields(fields, map);
                    url = GetURL(route, server, map.GetValueOrDefault("OrgSlug"), map.GetValueOrDefault("AppSlug"));
                }
                catch (Exception e)
                {
                    answer.Reject(e);
                    return;
                }

                WebRequest.PostRequest(url, fields, timeout, file).Done(node => ResolvePromise(url, node, answer, isAdmin), answer.Reject);
            },
            answer.Reject);
        return answer;
    }
}
