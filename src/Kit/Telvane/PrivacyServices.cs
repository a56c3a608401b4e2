using System.Reflection;
using Cellblock.Kit.Services;

namespace Cellblock.Kit.Telvane;

/// <summary>
/// The advertising-id and location services, found among the services manager's instances by class name
/// ("IdfaManager", "DeviceLocationManager") and used through their public members by name. A service that is not
/// configured, or lacks a member, reads as absent without a message, so the client runs the same with or without it.
/// </summary>
internal static class PrivacyServices
{
    public const string IdfaManagerName = "IdfaManager";
    public const string LocationManagerName = "DeviceLocationManager";

    /// <summary>The advertising id from <c>IdfaManager.GetIdfa()</c>, or null without the service.</summary>
    public static string? GetIdfa() =>
        Find(IdfaManagerName) is { } service && Method(service, "GetIdfa", typeof(string)) is { } getIdfa
            ? (string?)getIdfa.Invoke(service, null)
            : null;

    /// <summary>The location service, or null without it.</summary>
    public static LocationService? GetLocationService()
    {
        if (Find(LocationManagerName) is not { } service)
        {
            return null;
        }

        var fetch = Method(service, "FetchLocationDataForCurrentDevice", typeof(Task<bool>));
        var available = Property(service, "IsDataAlreadyAvailable", typeof(bool));
        return fetch is null || available is null ? null : new LocationService(service, available, fetch);
    }

    private static IService? Find(string className)
    {
        if (ServicesManager.Instance is not { IsInstantiated: true } manager)
        {
            return null;
        }

        foreach (var data in manager.Services)
        {
            if (data.type.Name == className)
            {
                return data.instance;
            }
        }

        return null;
    }

    private static MethodInfo? Method(IService target, string name, Type returns) =>
        target.GetType().GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is { } m && returns.IsAssignableFrom(m.ReturnType) ? m : null;

    private static PropertyInfo? Property(IService target, string name, Type type) =>
        target.GetType().GetProperty(name, BindingFlags.Public | BindingFlags.Instance) is { CanRead: true } p && type.IsAssignableFrom(p.PropertyType) ? p : null;

    /// <summary>The location service's lookup and its answers.</summary>
    internal sealed class LocationService(IService service, PropertyInfo available, MethodInfo fetch)
    {
        public bool IsDataAlreadyAvailable => (bool)available.GetValue(service)!;

        public string? ContinentName => Text("ContinentName");

        public string? CountryName => Text("CountryName");

        public string? CountryCode => Text("CountryCode");

        public string? Region => Text("Region");

        public string? ApproxCity => Text("ApproxCity");

        public Task<bool> FetchLocationDataForCurrentDevice() => (Task<bool>)fetch.Invoke(service, null)!;

        private string? Text(string name) => Property(service, name, typeof(string))?.GetValue(service) as string;
    }
}
