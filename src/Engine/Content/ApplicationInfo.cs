using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Cellblock.Engine.Content;

/// <summary>
/// Facts about the running application, as the original platform offers them. Readable from any thread; the
/// settable ones are set by the host at start-up or by tests.
/// </summary>
public sealed class ApplicationInfo
{
    // Probing the interfaces reads the OS tables; the kit asks before every request, so one answer serves a while.
    private const long ReachabilityCacheMilliseconds = 5000;

    private readonly object _reachabilityGate = new();
    private volatile int _internetReachable = -1; // -1 = not set: probe
    private bool _probedReachable;
    private bool _probed;
    private long _probedAt;

    /// <summary>The entry assembly's informational version without a "+commit" suffix, e.g. "0.1.0".</summary>
    public string Version { get; init; } = ReadVersion();

    public string ProductName { get; init; } = "Cellblock";

    public string CompanyName { get; init; } = "Korvel";

    /// <summary>
    /// Whether the internet is reachable. By default: a network interface other than loopback or a tunnel is up
    /// (re-probed at most every few seconds). Setting it fixes the answer (tests, offline runs).
    /// </summary>
    public bool InternetReachable
    {
        get => _internetReachable < 0 ? ProbeReachable() : _internetReachable == 1;
        set => _internetReachable = value ? 1 : 0;
    }

    /// <summary>The reachability under the original platform's names; the desktop is never on a carrier network.</summary>
    public NetworkReachability Reachability =>
        InternetReachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    /// <summary>A device model in the platform's sense; the machine's name is personal and not a model.</summary>
    public string DeviceModel { get; init; } = "Desktop/" + RuntimeInformation.OSArchitecture;

    public string OperatingSystem { get; init; } = RuntimeInformation.OSDescription;

    /// <summary>The frame rate the host aims for; -1 = the platform's default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Set by <see cref="World.Quit"/> before the quit calls run.</summary>
    public bool IsQuitting { get; internal set; }

    public string Platform => "Desktop";

    public bool IsEditor => false;

    /// <summary>True when the engine was built in Debug, unless the host says otherwise.</summary>
#if DEBUG
    public bool IsDevelopmentBuild { get; set; } = true;
#else
    public bool IsDevelopmentBuild { get; set; }
#endif

    private static string ReadVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(ApplicationInfo).Assembly;
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString()
            ?? "0.0.0";
        return WithoutBuildMetadata(version);
    }

    // The SDK appends "+<commit>" to the informational version; players and analytics see the release only.
    internal static string WithoutBuildMetadata(string version)
    {
        var plus = version.IndexOf('+');
        return plus >= 0 ? version[..plus] : version;
    }

    private bool ProbeReachable()
    {
        lock (_reachabilityGate)
        {
            var now = Environment.TickCount64;
            if (!_probed || now - _probedAt >= ReachabilityCacheMilliseconds)
            {
                _probedReachable = AnyInterfaceUp();
                _probedAt = now;
                _probed = true;
            }

            return _probedReachable;
        }
    }

    private static bool AnyInterfaceUp()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                {
                    continue;
                }

                // Some Linux drivers report "unknown" for a working link; an address on it is the better sign.
                if (nic.OperationalStatus == OperationalStatus.Up ||
                    (nic.OperationalStatus == OperationalStatus.Unknown && HasAddress(nic)))
                {
                    return true;
                }
            }
        }
        catch (NetworkInformationException)
        {
        }

        return false;
    }

    private static bool HasAddress(NetworkInterface nic) =>
        nic.GetIPProperties().UnicastAddresses.Any(a => !System.Net.IPAddress.IsLoopback(a.Address));
}
