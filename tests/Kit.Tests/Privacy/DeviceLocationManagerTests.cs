/*
 * Runs DeviceLocationManager against a LoopbackServer that plays both services: the root path
 * answers with the public address, and json.gp with the geolocation. InitializeAsync starts a
 * server for each test with the Lyon answer, Manager() points a new manager at it, and the tests
 * change IpAnswer or GeoAnswer, then compare the manager's fields with the recorded requests. Most
 * tests await a lookup directly. The two start-up tests step frames through RunUntil instead,
 * because the result reaches them as a service status, and they first reset the static state of
 * ServicesManager.
 */
using Cellblock.Engine.Logging;
using Cellblock.Kit.Composition;
using Cellblock.Kit.Privacy;
using Cellblock.Kit.Services;
using Cellblock.Kit.Tests.Privacy.Support;
using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Privacy;

/// <summary>The location lookup against real HTTP servers on 127.0.0.1 answering as the echo and geolocation services do.</summary>
public sealed class DeviceLocationManagerTests : IAsyncLifetime
{
    // A geoPlugin-style answer: Lyon and FR in the middle, an empty region, members the service does not keep at both ends.
    private const string Lyon = """
        {
          "geoplugin_request":"81.2.69.142",
          "geoplugin_status":200,
          "geoplugin_city":"Lyon",
          "geoplugin_region":"",
          "geoplugin_countryCode":"FR",
          "geoplugin_countryName":"France",
          "geoplugin_continentCode":"EU",
          "geoplugin_continentName":"Europe",
          "geoplugin_timezone":"Europe\/Paris",
          "geoplugin_currencyCode":"EUR",
          "geoplugin_currencyConverter":0.92
        }
        """;

    private readonly KitHost _kit = new();
    private LoopbackServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackServer.StartAsync();
        _server.GeoAnswer = Lyon;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _kit.Dispose();
    }

    private DeviceLocationManager Manager(string? root = null) => new(new LocationServicesSettings
    {
        PublicIpAddress = root ?? _server.Root,
        GeolocationAddress = (root ?? _server.Root) + "json.gp?ip=",
    });

    [Fact]
    public async Task A_lookup_fills_the_fields_from_the_answer_read_by_splitting()
    {
        var location = Manager();

        Assert.True(await location.FetchLocationDataForCurrentDevice());

        // The order shows the two steps of a lookup: the address is fetched from the root, and
        // that answer is then appended to the geolocation address.
        Assert.Equal(["/", "/json.gp?ip=81.2.69.142"], _server.Requests);
        Assert.Equal("81.2.69.142", location.Ip);
        Assert.Equal(("Lyon", "FR", "France"), (location.ApproxCity, location.CountryCode, location.CountryName));
        Assert.Equal(("EU", "Europe", "EUR"), (location.ContinentCode, location.ContinentName, location.CurrencyCode));

        // Escapes are not decoded: the stored value keeps the backslash.
        Assert.Equal("Europe\\/Paris", location.Timezone);
        // The answer holds "" for the region, and an empty value is not stored, so the field keeps
        // its initial null.
        Assert.Null(location.Region);
        Assert.True(location.IsDataAlreadyAvailable);
    }

    [Fact]
    public async Task An_empty_value_leaves_the_field_as_it_was_and_a_value_with_a_comma_is_cut_there()
    {
        var location = Manager();
        // As in Lyon, members that are not kept stand at both ends, so the region and the city sit
        // in the middle of the text that is split.
        _server.GeoAnswer = "{\"x\":1,\"geoplugin_region\":\"Auvergne-Rhone-Alpes\",\"geoplugin_city\":\"Lyon\",\"y\":2}";
        Assert.True(await location.FetchLocationDataForCurrentDevice());

        _server.GeoAnswer = "{\"x\":1,\"geoplugin_region\":\"\",\"geoplugin_city\":\"Saint-Genis, Laval\",\"y\":2}";
        // The same manager is used again, so the fields of the first lookup are still there. The
        // region "" leaves "Auvergne-Rhone-Alpes" in place, while the city goes from "Lyon" to
        // "Saint-Genis", because splitting at commas drops ", Laval".
        Assert.True(await location.FetchLocationDataWithPublicIp("81.2.69.142"));

        Assert.Equal("Auvergne-Rhone-Alpes", location.Region);
        Assert.Equal("Saint-Genis", location.ApproxCity);
    }

    [Fact]
    public async Task A_cached_getter_makes_no_request_and_an_empty_one_looks_up()
    {
        var location = Manager();
        // This first getter finds no country and runs the whole lookup, so the request count is
        // taken only after it, as the baseline for the cached reads.
        Assert.Equal("FR", await location.GetCountryCode());
        var requests = _server.Requests.Count;

        Assert.Equal("FR", await location.GetCountryCode());
        Assert.Equal("Lyon", await location.GetApproxCity());
        Assert.Equal("81.2.69.142", await location.GetIp());
        Assert.Equal(requests, _server.Requests.Count);

        // Region stays empty, so asking for it looks up again (the address is known: only the geolocation).
        Assert.Null(await location.GetRegionName());
        Assert.Equal("/json.gp?ip=81.2.69.142", _server.Requests.Last());
        Assert.Equal(requests + 1, _server.Requests.Count);
    }

    [Fact]
    public async Task An_empty_address_warns_and_sends_no_request()
    {
        var location = Manager();
        using var log = Log.Capture();

        // The empty string and null each give a warning of their own, hence the count of two
        // below.
        Assert.False(await location.FetchLocationDataWithPublicIp(""));
        Assert.False(await location.FetchLocationDataWithPublicIp(null));

        Assert.Empty(_server.Requests);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.EndsWith("Please provide a valid IPV4 address", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The answer is appended to the geolocation address, so anything but a plain IPv4 address has
    /// to stop the lookup. "1.2.3" has too few parts, 456 is above 255, "::1" is IPv6, and two
    /// cases start with a valid address but carry extra query or path text, so checking only the
    /// beginning would let them through.
    /// </summary>
    [Theory]
    [InlineData("1.2.3.4&x=y")]
    [InlineData("<html>busy</html>")]
    [InlineData("1.2.3")]
    [InlineData("1.2.3.456")]
    [InlineData("1.2.3.4/../admin")]
    [InlineData("::1")]
    public async Task A_public_ip_answer_that_is_not_an_IPv4_address_never_reaches_the_geolocation_service(string answer)
    {
        _server.IpAnswer = answer;
        var location = Manager();
        using var log = Log.Capture();

        Assert.False(await location.FetchLocationDataForCurrentDevice());

        // Only the request for the public address was sent; a second entry would mean the bad
        // answer had been passed on.
        Assert.Equal(["/"], _server.Requests);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.EndsWith("Please provide a valid IPV4 address", StringComparison.Ordinal));
        Assert.False(location.IsDataAlreadyAvailable);
    }

    [Fact]
    public async Task An_answer_without_any_kept_member_yields_false()
    {
        // The service does answer, but neither member is one the manager keeps, so no field is
        // filled and the lookup counts as failed.
        _server.GeoAnswer = "{\"geoplugin_status\":404,\"geoplugin_message\":\"none\"}";
        var location = Manager();

        Assert.False(await location.FetchLocationDataForCurrentDevice());
        Assert.False(location.IsDataAlreadyAvailable);
    }

    [Fact]
    public void With_the_network_off_start_up_logs_one_public_ip_error_and_fails()
    {
        using var log = Log.Capture();
        ServicesManager.ResetStatics();
        // No service is registered here, so the location manager is started by hand below and its
        // own status event is observed.
        var manager = KitBootstrap.AddTo(_kit.World, new ServicesManagerSettings());
        // Nothing is expected to listen on port 1, so the connection fails with an
        // HttpRequestException and the loopback server is not involved.
        var location = Manager("http://127.0.0.1:1/");
        var statuses = new List<ServiceStatus>();
        // Subscribed before Init, because the status comes later through this event and Init
        // itself returns only IN_PROGRESS.
        location.OnInitialized += (_, s) => statuses.Add(s);

        Assert.Equal(ServiceStatus.IN_PROGRESS, location.Init());
        RunUntil("a location status report", () => statuses.Count > 0);

        // Comparing the whole list also checks that the failure is reported once, not once for
        // each of the two services.
        Assert.Equal([ServiceStatus.FAILURE], statuses);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("LocationManager - Failed to fetch device public ip : System.Net.Http.HttpRequestException", error.Message, StringComparison.Ordinal);
        Assert.False(location.IsDataAlreadyAvailable);
        Assert.Null(location.Ip);
        Assert.NotNull(manager);
    }

    [Fact]
    public void Start_up_reports_success_on_the_main_thread_through_the_services_manager()
    {
        ServicesManager.ResetStatics();
        var settings = _kit.Host.World.Content.Root;
        // The file has to exist before AddTo, because the manager created there takes its
        // addresses from the settings and not from Manager().
        new TempFolderSettings(settings).Write(_server.Root);
        var manager = KitBootstrap.AddTo(_kit.World, new ServicesManagerSettings().Add<DeviceLocationManager>());

        RunUntil("the location manager to initialise", () => manager.IsInitialized);

        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<DeviceLocationManager>());
        Assert.Equal("Lyon", ServicesManagerGettersGenerated.GetDeviceLocationManager(manager)!.ApproxCity);
    }

    [Fact]
    public async Task Lookups_from_several_threads_at_once_all_succeed_and_leave_whole_values()
    {
        var location = Manager();

        // Eight lookups share one manager. The number of requests is left open; what must hold is
        // that each geolocation request carries the complete address and that no field ends up
        // with a partial value.
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(location.FetchLocationDataForCurrentDevice)));

        Assert.All(results, Assert.True);
        Assert.Equal(("Lyon", "FR"), (location.ApproxCity, location.CountryCode));
        Assert.All(_server.GeoRequests, r => Assert.Equal("/json.gp?ip=81.2.69.142", r));
    }

    [Fact]
    public async Task Reset_empties_the_fields_but_keeps_the_data_available_flag()
    {
        var location = Manager();
        await location.FetchLocationDataForCurrentDevice();

        location.Reset();

        // After a Reset the flag is true while the fields are null, so a true flag does not prove
        // that a given field has a value.
        Assert.True(location.IsDataAlreadyAvailable);
        Assert.Null(location.ApproxCity);
        Assert.Null(location.Ip);
    }

    // Steps frames until the condition holds, giving the pool's requests real time (at most 20 s).
    private void RunUntil(string description, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            // Checked before each step, so a status that never comes fails the test with its
            // description instead of hanging the run.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"waited 20 s for {description}; it did not happen");
            _kit.Host.RunFrames(1);
            Thread.Sleep(5);
        }
    }

    // Writes content/settings/Privacy/LocationServices.json pointing at the loopback server.
    private sealed class TempFolderSettings(string contentRoot)
    {
        public void Write(string root)
        {
            var file = Path.Combine(contentRoot, "settings", "Privacy", "LocationServices.json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // The two dollar signs make {{root}} the inserted value and let the single braces
            // stand as literal JSON.
            File.WriteAllText(file, $$"""{ "PublicIpAddress": "{{root}}", "GeolocationAddress": "{{root}}json.gp?ip=" }""");
        }
    }
}
