using System.Globalization;
using Cellblock.Kit.Services;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Privacy;

/// <summary>
/// Where the device roughly is, once per run: its public IPv4 address from an echo service, then eight fields of a
/// geolocation answer about it, kept in memory only. Lookups run as pool tasks, each request with its own short-lived
/// client and the platform's default time-outs; fields are whole string values, the last writer winning. Any thread.
/// </summary>
public sealed class DeviceLocationManager : IServiceAsync
{
    public static readonly char[] TrimmedChars = ['"', ' ', '\n'];

    private readonly LocationServicesSettings _settings;
    private volatile bool _isDataAlreadyAvailable;
    private volatile string? _ip;
    private volatile string? _approxCity;
    private volatile string? _region;
    private volatile string? _countryCode;
    private volatile string? _countryName;
    private volatile string? _continentCode;
    private volatile string? _continentName;
    private volatile string? _timezone;
    private volatile string? _currencyCode;

    public DeviceLocationManager()
        : this(KitSettings.Load<LocationServicesSettings>(LocationServicesSettings.SettingsName) ?? new LocationServicesSettings())
    {
    }

    public DeviceLocationManager(LocationServicesSettings settings)
    {
        _settings = settings;
    }

    public event Action<IServiceAsync, ServiceStatus>? OnInitialized;

    public bool IsDataAlreadyAvailable => _isDataAlreadyAvailable;

    public string? Ip => _ip;

    public string? ApproxCity => _approxCity;

    public string? Region => _region;

    public string? CountryCode => _countryCode;

    public string? CountryName => _countryName;

    public string? ContinentCode => _continentCode;

    public string? ContinentName => _continentName;

    public string? Timezone => _timezone;

    public string? CurrencyCode => _currencyCode;

    /// <summary>Starts the lookup without waiting for it; the outcome arrives through <see cref="OnInitialized"/> on the main thread.</summary>
    public ServiceStatus Init()
    {
        RetrieveIpAndLocationData().HandleBackgroundException();
        return ServiceStatus.IN_PROGRESS;
    }

    /// <summary>Empties the fields; <see cref="IsDataAlreadyAvailable"/> keeps its value.</summary>
    public void Reset()
    {
        _ip = null;
        _approxCity = null;
        _region = null;
        _countryCode = null;
        _countryName = null;
        _continentCode = null;
        _continentName = null;
        _timezone = null;
        _currencyCode = null;
    }

    /// <summary>The public address as the echo service answers it, or null (the failure is logged).</summary>
    public async Task<string?> FetchPublicIPv4()
    {
        try
        {
            using var client = new HttpClient();
            var text = await client.GetStringAsync(_settings.PublicIpAddress).ConfigureAwait(false);
            _ip = text;
            return string.IsNullOrEmpty(text) ? null : text;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            ShellLog.LogError(ShellLog.LogSource.Web, string.Format(CultureInfo.InvariantCulture, "LocationManager - Failed to fetch device public ip : {0}", e));
            return null;
        }
    }

    /// <summary>
    /// Asks the geolocation service about <paramref name="ipv4"/>; true when the answer filled at least one field. Only
    /// a dotted-quad IPv4 address is sent: it is appended to the address, so any other text could change the request.
    /// </summary>
    public async Task<bool> FetchLocationDataWithPublicIp(string? ipv4)
    {
        if (string.IsNullOrEmpty(ipv4) || !IsIPv4(ipv4))
        {
            ShellLog.LogWarning(ShellLog.LogSource.Web, "Please provide a valid IPV4 address");
            return false;
        }

        try
        {
            using var client = new HttpClient();
            var text = await client.GetStringAsync(_settings.GeolocationAddress + ipv4).ConfigureAwait(false);
            return ParseLocationJsonWithResponse(text);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            ShellLog.LogError(ShellLog.LogSource.Web, string.Format(CultureInfo.InvariantCulture, "LocationManager - Failed to fetch location data : {0}", e));
            return false;
        }
    }

    /// <summary>The public address (fetched when none is known), then its geolocation.</summary>
    public async Task<bool> FetchLocationDataForCurrentDevice()
    {
        if (string.IsNullOrEmpty(_ip) && await FetchPublicIPv4().ConfigureAwait(false) is null)
        {
            return false;
        }

        return await FetchLocationDataWithPublicIp(_ip).ConfigureAwait(false);
    }

    public async Task<string?> GetIp() => string.IsNullOrEmpty(_ip) ? await FetchPublicIPv4().ConfigureAwait(false) : _ip;

    public Task<string?> GetApproxCity() => Field(() => _approxCity);

    public Task<string?> GetRegionName() => Field(() => _region);

    public Task<string?> GetCountryCode() => Field(() => _countryCode);

    public Task<string?> GetCountryName() => Field(() => _countryName);

    public Task<string?> GetContinentCode() => Field(() => _continentCode);

    public Task<string?> GetContinentName() => Field(() => _continentName);

    public Task<string?> GetTimezone() => Field(() => _timezone);

    public Task<string?> GetCurrencyCode() => Field(() => _currencyCode);

    /// <summary>
    /// Reads the answer by splitting at "," and ":" (not as JSON): a value holding a comma is cut there, a piece with a
    /// second colon is skipped, escapes are not decoded, and the first and last members keep a brace and fill nothing.
    /// </summary>
    public bool ParseLocationJsonWithResponse(string response)
    {
        var filled = false;
        foreach (var piece in response.Split(','))
        {
            var parts = piece.Split(':');
            if (parts.Length != 2)
            {
                continue;
            }

            var key = parts[0].Trim(TrimmedChars);
            var value = parts[1].Trim(TrimmedChars);
            if (key.Length == 0 || value.Length == 0)
            {
                continue;
            }

            filled |= Store(key, value);
        }

        _isDataAlreadyAvailable = _isDataAlreadyAvailable || filled;
        return filled;
    }

    /// <summary>Four dot-separated decimal numbers of 0 to 255, nothing else.</summary>
    public static bool IsIPv4(string text)
    {
        var parts = text.Split('.');
        if (parts.Length != 4)
        {
            return false;
        }

        foreach (var part in parts)
        {
            if (part.Length is 0 or > 3 || !part.All(char.IsAsciiDigit) || int.Parse(part, CultureInfo.InvariantCulture) > 255)
            {
                return false;
            }
        }

        return true;
    }

    private async Task RetrieveIpAndLocationData()
    {
        var found = await FetchLocationDataForCurrentDevice().ConfigureAwait(false);

        // The services manager hears its services on the main thread.
        DataCache.ExecuteOnMainThread(() => OnInitialized?.Invoke(this, found ? ServiceStatus.SUCCESS : ServiceStatus.FAILURE));
    }

    private async Task<string?> Field(Func<string?> read)
    {
        if (string.IsNullOrEmpty(read()))
        {
            await FetchLocationDataForCurrentDevice().ConfigureAwait(false);
        }

        return read();
    }

    private bool Store(string key, string value)
    {
        switch (key)
        {
            case "geoplugin_city":
                _approxCity = value;
                return true;
            case "geoplugin_region":
                _region = value;
                return true;
            case "geoplugin_countryCode":
                _countryCode = value;
                return true;
            case "geoplugin_countryName":
                _countryName = value;
                return true;
            case "geoplugin_continentCode":
                _continentCode = value;
                return true;
            case "geoplugin_continentName":
                _continentName = value;
                return true;
            case "geoplugin_timezone":
                _timezone = value;
                return true;
            case "geoplugin_currencyCode":
                _currencyCode = value;
                return true;
            default:
                return false;
        }
    }
}
