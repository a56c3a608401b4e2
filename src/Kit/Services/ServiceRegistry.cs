using Cellblock.Engine;

namespace Cellblock.Kit.Services;

/// <summary>
/// Service types by name, so the manager can make the services its settings name. The kit's own services register
/// when the kit loads (Composition/KitServiceTypes); others register before the manager's creation step. Thread-safe.
/// </summary>
public static class ServiceRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, ServiceType> ByFullName = new(StringComparer.Ordinal);

    /// <summary>Registers a plain service class made with its parameterless constructor.</summary>
    public static void RegisterClass<T>() where T : class, new() => Add(ServiceType.ForClass<T>());

    /// <summary>Registers a scene component kind: found in the scene or added to a new object.</summary>
    public static void RegisterComponent<T>() where T : Component, new() => Add(ServiceType.ForComponent<T>());

    /// <summary>"Namespace.Type, Module": the form the settings' servicesAssemblyNames use.</summary>
    public static string QualifiedName(Type type) => type.FullName + ", " + type.Assembly.GetName().Name;

    /// <summary>
    /// The type named "Namespace.Type" or "Namespace.Type, Module[, …]", or null. A module, when given, must be the type's own.
    /// </summary>
    public static ServiceType? Resolve(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }

        var comma = name.IndexOf(',', StringComparison.Ordinal);
        var fullName = (comma < 0 ? name : name[..comma]).Trim();
        string? module = null;
        if (comma >= 0)
        {
            var rest = name[(comma + 1)..];
            var next = rest.IndexOf(',', StringComparison.Ordinal);
            module = (next < 0 ? rest : rest[..next]).Trim();
        }

        ServiceType? found;
        lock (Gate)
        {
            ByFullName.TryGetValue(fullName, out found);
        }

        if (found is null || (!string.IsNullOrEmpty(module) && !string.Equals(module, found.Type.Assembly.GetName().Name, StringComparison.Ordinal)))
        {
            return null;
        }

        return found;
    }

    private static void Add(ServiceType type)
    {
        lock (Gate)
        {
            ByFullName[type.Type.FullName!] = type;
        }
    }
}
