/*
 * Stands in for a location service whose result the test chooses. Tests set the static Answer and
 * read the static Fetches, while each instance keeps the data of its last successful lookup.
 * Because the statics outlive an instance, Reset has to run between tests.
 */
using Cellblock.Kit.Services;

namespace Cellblock.Kit.Tests.Telvane.Support;

/// <summary>A location service as the Telvane client finds it; each lookup answers <see cref="Answer"/> (none: the lookup fails).</summary>
internal sealed class DeviceLocationManager : IService
{
    private static int _fetches;

    public static (string? Continent, string? Country, string? CountryCode, string? Region, string? City)? Answer { get; set; }

    public static int Fetches => Volatile.Read(ref _fetches);

    public bool IsDataAlreadyAvailable { get; private set; }

    public string? ContinentName { get; private set; }

    public string? CountryName { get; private set; }

    public string? CountryCode { get; private set; }

    public string? Region { get; private set; }

    public string? ApproxCity { get; private set; }

    public static void Reset()
    {
        Answer = null;
        _fetches = 0;
    }

    public ServiceStatus Init() => ServiceStatus.SUCCESS;

    /// <summary>
    /// Explicit, because the static Reset already takes the name; it leaves the instance data as it
    /// is.
    /// </summary>
    void IService.Reset()
    {
    }

    public Task<bool> FetchLocationDataForCurrentDevice()
    {
        Interlocked.Increment(ref _fetches);
        // With no Answer the lookup is still counted, and earlier data stays in place.
        if (Answer is not { } answer)
        {
            return Task.FromResult(false);
        }

        (ContinentName, CountryName, CountryCode, Region, ApproxCity) = answer;
        IsDataAlreadyAvailable = true;
        return Task.FromResult(true);
    }
}
