using System.Diagnostics.CodeAnalysis;

namespace Cellblock.Kit.Services;

/// <summary>
/// A service of the kit, initialised by the <see cref="ServicesManager"/> on the main thread. Init never throws.
/// Other parts of the kit may use a service's public members by name (the advertising id, the location), so a trimmed
/// build keeps them on every service.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.PublicProperties)]
public interface IService
{
    /// <summary>Starts initialisation and answers its status (a synchronous service finishes inside the call).</summary>
    ServiceStatus Init();

    /// <summary>Returns the service to its uninitialised state.</summary>
    void Reset();
}
