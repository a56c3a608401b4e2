namespace Cellblock.Kit.Services;

/// <summary>A service that finishes later: <see cref="IService.Init"/> answers IN_PROGRESS and the service raises <see cref="OnInitialized"/> once, on the main thread.</summary>
public interface IServiceAsync : IService
{
    event Action<IServiceAsync, ServiceStatus>? OnInitialized;
}
