using Cellblock.Kit.Analytics;
using Cellblock.Kit.Composition;
using Cellblock.Kit.Privacy;
using Cellblock.Kit.Services;
using Cellblock.Kit.Tests.Privacy.Support;
using TelvaneHost = Cellblock.Kit.Tests.Telvane.Support.TelvaneHost;

namespace Cellblock.Kit.Tests.Privacy;

/// <summary>
/// The Telvane client with the real advertising-id and location services: once the services are up it takes the id
/// and the looked-up location (from loopback echo and geolocation servers) and sends them with the user properties.
/// </summary>
public sealed class TelvanePrivacyTests
{
    private const string Lyon = """
        {"geoplugin_request":"81.2.69.142","geoplugin_city":"Lyon","geoplugin_region":"Auvergne-Rhone-Alpes","geoplugin_countryCode":"FR","geoplugin_countryName":"France","geoplugin_continentName":"Europe","geoplugin_currencyConverter":0.92}
        """;

    [Fact]
    public async Task The_id_and_the_location_reach_the_record_the_session_start_and_the_location_user_properties()
    {
        await using var lookup = await LoopbackServer.StartAsync();
        lookup.GeoAnswer = Lyon;
        using var host = new TelvaneHost();
        IdfaAndroidBridge.Library = new FakeAdvertisingId("38400000-8cf0-11bd-b23e-10b96e40000d");
        var settings = Path.Combine(host.World.Content.Root, "settings", "Privacy", "LocationServices.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings, $$"""{ "PublicIpAddress": "{{lookup.Root}}", "GeolocationAddress": "{{lookup.Root}}json.gp?ip=" }""");

        var manager = KitBootstrap.AddTo(host.World, new ServicesManagerSettings().Add<IdfaManager>().Add<AnalyticsCenter>().Add<DeviceLocationManager>());
        host.PumpUntil(() => host.UserProperties.Any(p => p.Attributes.GetValueOrDefault("city") == "Lyon"), "the location user properties");
        host.PumpUntil(() => host.Events.Any(e => e.Name == "session start"), "the session start");

        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<DeviceLocationManager>());
        var props = host.UserProperties.First(p => p.Attributes.GetValueOrDefault("city") == "Lyon");
        Assert.Equal(("France", "FR", "Europe", "Auvergne-Rhone-Alpes"), (props["country"], props["country_code"], props["continent"], props["region"]));
        Assert.Equal("38400000-8cf0-11bd-b23e-10b96e40000d", props["idfa"]);
        Assert.Equal("38400000-8cf0-11bd-b23e-10b96e40000d", host.Events.First(e => e.Name == "session start")["idfa"]);
        Assert.Equal("Lyon", host.StoredRecord()["city"]!.GetValue<string>());

        // The client found the lookup already done: one public-IP and one geolocation request in all.
        Assert.Equal(["/", "/json.gp?ip=81.2.69.142"], lookup.Requests);
    }
}
