namespace Cellblock.Kit.Services;

/// <summary>A service of the kit, initialised by the <see cref="ServicesManager"/> on the main thread. Init never throws.</summary>
public interface IService
{
    /// <summary>Starts initialisation and answers its status (a synchronous service finishes inside the call).</summary>
    ServiceStatus Init();

    /// <summary>Returns the service to its uninitialised state.</summary>
    void Reset();
}
