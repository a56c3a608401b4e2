using Cellblock.Engine;
using Cellblock.Kit.Services;

namespace Cellblock.Kit.Tests.Services.Support;

/// <summary>What the test services saw, in order: "Init A@0.333" (the manager's progress at the call), "Reset B".</summary>
internal static class ServiceJournal
{
    public static List<string> Entries { get; } = [];

    /// <summary>What each service type's next Init answers (SUCCESS when absent).</summary>
    public static Dictionary<Type, ServiceStatus> Answers { get; } = [];

    public static void Clear()
    {
        Entries.Clear();
        Answers.Clear();
    }

    public static ServiceStatus Answer(Type type) => Answers.TryGetValue(type, out var s) ? s : ServiceStatus.SUCCESS;

    public static void Record(string what, string name) =>
        Entries.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{what} {name}@{ServicesManager.InitProgress:0.###}"));
}

internal abstract class SyncService : IService
{
    public ServiceStatus Init()
    {
        ServiceJournal.Record("Init", GetType().Name);
        return ServiceJournal.Answer(GetType());
    }

    public void Reset() => ServiceJournal.Record("Reset", GetType().Name);
}

internal sealed class SyncA : SyncService;

internal sealed class SyncB : SyncService;

internal sealed class SyncC : SyncService;

/// <summary>An asynchronous service that reports only when told to.</summary>
internal abstract class AsyncService : IServiceAsync
{
    public event Action<IServiceAsync, ServiceStatus>? OnInitialized;

    public ServiceStatus Init()
    {
        ServiceJournal.Record("Init", GetType().Name);
        return ServiceStatus.IN_PROGRESS;
    }

    public void Reset() => ServiceJournal.Record("Reset", GetType().Name);

    public void Report(ServiceStatus status) => OnInitialized?.Invoke(this, status);
}

internal sealed class SilentAsync : AsyncService;

internal sealed class AsyncWithTimeout : AsyncService, IServiceTimeoutOverride
{
    public static int Delay { get; set; }

    public int InitTimeoutDelay => Delay;
}

/// <summary>Its full name contains "GDPRManager" and it has no time-out override.</summary>
internal sealed class FakeGDPRManager : AsyncService;

/// <summary>Reports SUCCESS from inside its own Init.</summary>
internal sealed class EagerAsync : IServiceAsync
{
    public event Action<IServiceAsync, ServiceStatus>? OnInitialized;

    public ServiceStatus Init()
    {
        ServiceJournal.Record("Init", nameof(EagerAsync));
        OnInitialized?.Invoke(this, ServiceStatus.SUCCESS);
        return ServiceStatus.IN_PROGRESS;
    }

    public void Reset()
    {
    }
}

/// <summary>A class that is not a service.</summary>
internal sealed class NotAService;

/// <summary>A scene component kind of service.</summary>
internal sealed class ComponentService : Component, IService, IServiceCreateComponent
{
    public ServiceStatus Init()
    {
        ServiceJournal.Record("Init", nameof(ComponentService));
        return ServiceStatus.SUCCESS;
    }

    public void Reset()
    {
    }
}

internal static class TestServiceTypes
{
    public static void Register()
    {
        ServiceRegistry.RegisterClass<SyncA>();
        ServiceRegistry.RegisterClass<SyncB>();
        ServiceRegistry.RegisterClass<SyncC>();
        ServiceRegistry.RegisterClass<SilentAsync>();
        ServiceRegistry.RegisterClass<AsyncWithTimeout>();
        ServiceRegistry.RegisterClass<FakeGDPRManager>();
        ServiceRegistry.RegisterClass<EagerAsync>();
        ServiceRegistry.RegisterClass<NotAService>();
        ServiceRegistry.RegisterComponent<ComponentService>();
    }
}
