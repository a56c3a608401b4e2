/*
 * Holds the route, parameters and application flag of one request and converts them to and from
 * JSON. Init and ToJSON share three member names, so a rename must be made in both.
 */
using System.Text.Json.Nodes;

namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>A request kept in the <see cref="RequestsPool"/> to be sent again later.</summary>
public sealed class APIRequest : JSONBasedClass
{
    public APIRequest()
    {
    }

    public APIRequest(string route, JsonObject? parameters, bool useAppSlug)
    {
        Route = route;
        // Copied so that later changes to the caller's object do not alter the pooled request;
        // null becomes an empty object.
        Parameters = BackofficeJson.Copy(parameters);
        UseAppSlug = useAppSlug;
    }

    public string Route { get; private set; } = string.Empty;

    public JsonObject Parameters { get; private set; } = [];

    public bool UseAppSlug { get; private set; }

    /// <summary>Administrator routes ("admin" or "master") are the ones the pool sends again.</summary>
    public bool UseAdmin => Route.Contains("admin", StringComparison.Ordinal) || Route.Contains("master", StringComparison.Ordinal);

    public override void Init(JsonObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Route = KitJson.TextOf(json["route"]) ?? string.Empty;
        Parameters = BackofficeJson.Copy(json["parameters"] as JsonObject);
        UseAppSlug = BackofficeJson.Bool(json["useAppSlug"]);
    }

    /// <summary>
    /// Parameters is cloned because a JsonNode can have one parent; without the clone a second call
    /// would throw.
    /// </summary>
    public override JsonObject ToJSON() => new()
    {
        ["route"] = Route,
        ["parameters"] = Parameters.DeepClone(),
        ["useAppSlug"] = UseAppSlug,
    };
}
