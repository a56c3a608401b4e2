using System.Text.Json.Serialization;

namespace Cellblock.Kit.Services;

/// <summary>
/// The services list, authored in content/settings/Services/ServicesManagerSettings.json. Entry i of both lists
/// describes the same service; the list order is the initialisation order.
/// </summary>
public sealed class ServicesManagerSettings
{
    /// <summary>Name of the settings record under content/settings.</summary>
    public const string SettingsName = "Services/ServicesManagerSettings";

    // Internal rather than private, so the generated metadata can reach it.
    [JsonInclude]
    [JsonPropertyName("_enableLogs")]
    internal bool _enableLogs;

    /// <summary>Each service's type full name: the key under which GetService finds it.</summary>
#pragma warning disable IDE1006 // authored field names
    public List<string> registeredServices = [];

    /// <summary>Each service's type name qualified by its module ("Namespace.Type, Module"), in initialisation order.</summary>
    public List<string> servicesAssemblyNames = [];
#pragma warning restore IDE1006

    /// <summary>Whether the manager writes its informational lines.</summary>
    [JsonIgnore]
    public bool EnableLogs
    {
        get => _enableLogs;
        set => _enableLogs = value;
    }

    /// <summary>Adds one service entry for <typeparamref name="T"/> at the end of the order.</summary>
    public ServicesManagerSettings Add<T>() where T : class
    {
        registeredServices.Add(typeof(T).FullName!);
        servicesAssemblyNames.Add(ServiceRegistry.QualifiedName(typeof(T)));
        return this;
    }
}
