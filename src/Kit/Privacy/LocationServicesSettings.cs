namespace Cellblock.Kit.Privacy;

/// <summary>
/// The two addresses of the location lookup, authored in content/settings/Privacy/LocationServices.json: the public-IP
/// echo service's root and the geolocation service's address ending in "json.gp?ip=".
/// </summary>
public sealed class LocationServicesSettings
{
    /// <summary>Name of the settings record under content/settings.</summary>
    public const string SettingsName = "Privacy/LocationServices";

    public string PublicIpAddress = "https://api.ipify.org/";

    public string GeolocationAddress = "http://www.geoplugin.net/json.gp?ip=";
}
