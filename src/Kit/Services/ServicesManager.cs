using System.Collections;
using System.Globalization;
using Cellblock.Engine;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Services;

/// <summary>
/// Bootstrap of the kit: in its creation step (Awake) it makes every service its settings name, in order, and then
/// initialises them one after another. A synchronous service finishes inside Init; the run waits for an asynchronous one
/// until it reports or times out. Everything runs on the main thread. Its lines go to the engine log, each beginning
/// "[ServicesManager] "; informational ones only when the settings enable logs.
/// </summary>
public sealed class ServicesManager : Component
{
    public const int TIMEOUT_SECONDS = 10;

    private const string Prefix = "[ServicesManager] ";

    private static ServicesManager? _instance;

    private readonly List<ServiceData> _services = new(32);
    private readonly Dictionary<string, ServiceData> _servicesByType = new(32, StringComparer.Ordinal);
    private readonly Dictionary<Type, ServiceStatus> _servicesStatus = new(32);
    private ServicesManagerSettings? _settings;
    private int _serviceIndex;
    private Coroutine? _timeoutRoutine;

    /// <summary>Raised after a reset (either kind).</summary>
    public static event Action? OnServicesReset;

    /// <summary>The manager of the running scene, set in its creation step.</summary>
    public static ServicesManager? Instance => _instance;

    /// <summary>Share of services passed in the current initialisation run, 0 to 1.</summary>
    public static float InitProgress { get; private set; }

    public bool IsInstantiated { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The services list. Set before the creation step (inside a construction scope); absent means content/settings.</summary>
    public ServicesManagerSettings? Settings
    {
        get => _settings;
        set => _settings = value;
    }

    /// <summary>The instantiated services in configured order.</summary>
    public IReadOnlyList<ServiceData> Services => _services;

    private bool EnableLogs => _settings?.EnableLogs == true;

    /// <summary>The service registered under <typeparamref name="T"/>'s full name, or null.</summary>
    public T? GetService<T>() where T : class
    {
        if (!IsInstantiated)
        {
            Log.Error(Prefix + "Services have not yet been instantiated.");
            return null;
        }

        return _servicesByType.TryGetValue(typeof(T).FullName!, out var data) ? data.instance as T : null;
    }

    public ServiceStatus GetServiceStatus<T>() => GetServiceStatus(typeof(T));

    public ServiceStatus GetServiceStatus(Type type)
    {
        if (_servicesStatus.Count == 0)
        {
            Log.Error(Prefix + "ServicesManager is not yet ready to provide services' statuses.");
            return ServiceStatus.UNKNOWN;
        }

        if (_servicesStatus.TryGetValue(type, out var status))
        {
            return status;
        }

        Log.Error(Prefix + "Type '" + TypeReflection.GetSimpleName(type) + "' is not a service.");
        return ServiceStatus.UNKNOWN;
    }

    /// <summary>Runs the initialisation from the first service; services already at SUCCESS are skipped.</summary>
    public void InitServices() => InitServices(0);

    /// <summary>
    /// Resets the services in <paramref name="additionalServices"/> and, when <paramref name="autoResetFailedServices"/> is set,
    /// every service not at SUCCESS. Starts no run: call <see cref="InitServices()"/>.
    /// </summary>
    public void ResetServices(IService[]? additionalServices, bool autoResetFailedServices)
    {
        if ((additionalServices is null || additionalServices.Length == 0) && !autoResetFailedServices)
        {
            LogInfo("Nothing to reset, aborting...");
            return;
        }

        foreach (var data in _services)
        {
            var listed = additionalServices is not null && Array.IndexOf(additionalServices, data.instance) >= 0;
            var failed = autoResetFailedServices && StatusOf(data.type) != ServiceStatus.SUCCESS;
            if (listed || failed)
            {
                ResetOne(data);
            }
        }

        FinishReset();
    }

    /// <summary>Resets every service. Starts no run: call <see cref="InitServices()"/>.</summary>
    public void ResetAllServices()
    {
        foreach (var data in _services)
        {
            ResetOne(data);
        }

        FinishReset();
    }

    protected override void Awake()
    {
        _instance = this;
        _settings ??= KitSettings.Load<ServicesManagerSettings>(ServicesManagerSettings.SettingsName) ?? new ServicesManagerSettings();
        InitServicesManager();
        InitServices(0);
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>Forgets the manager of an earlier world. Tests only.</summary>
    internal static void ResetStatics()
    {
        _instance = null;
        InitProgress = 0;
        OnServicesReset = null;
        ServicesManagerEvents.ClearHandlers();
    }

    private void InitServicesManager()
    {
        InitProgress = 0;
        _services.Clear();
        _servicesByType.Clear();
        _servicesStatus.Clear();

        var names = _settings!.servicesAssemblyNames;
        var keys = _settings.registeredServices;
        for (var i = 0; i < names.Count; i++)
        {
            var type = ServiceRegistry.Resolve(names[i]);
            if (type is null)
            {
                continue;
            }

            var instance = type.IsComponent ? FindOrCreateComponent(type) : CreateClass(type);
            if (instance is not IService service)
            {
                continue;
            }

            var data = new ServiceData(type.Type, service);
            _services.Add(data);
            if (i < keys.Count)
            {
                _servicesByType[keys[i]] = data;
            }

            _servicesStatus[type.Type] = ServiceStatus.NOT_STARTED;
        }

        IsInstantiated = true;
        ServicesManagerEvents.InvokeOnServicesInstantiated();
    }

    private object CreateClass(ServiceType type)
    {
        var instance = type.Create();
        LogInfo(string.Format(CultureInfo.InvariantCulture, "Created class of type {0}.", type.Type.FullName));
        return instance;
    }

    private Component FindOrCreateComponent(ServiceType type)
    {
        var live = type.FindLive(World);
        if (live.Count > 1)
        {
            Log.Warning(Prefix + string.Format(CultureInfo.InvariantCulture, "More than one Component of type {0} found. Please ensure that only one is present.", type.Type.FullName));
        }

        if (live.Count >= 1)
        {
            if (live.Count == 1)
            {
                LogInfo(string.Format(CultureInfo.InvariantCulture, "Found component of type {0}.", type.Type.FullName));
            }

            return live[0];
        }

        var go = World.Create(type.Type.Name, Transform);
        var component = type.AddTo(go);
        LogInfo(string.Format(CultureInfo.InvariantCulture, "Created component of type {0}. Please add this component to the scene if it needs configuration.", type.Type.FullName));
        return component;
    }

    private void InitServices(int serviceIndex)
    {
        // Synchronous services continue the run in a loop rather than by recursion, with the same order of effects.
        while (true)
        {
            _serviceIndex = serviceIndex;
            if (serviceIndex >= _services.Count)
            {
                InitProgress = 1;
                IsInitialized = true;
                ServicesManagerEvents.InvokeOnServicesInitialized();
                return;
            }

            InitProgress = serviceIndex / (float)_services.Count;
            var data = _services[serviceIndex];
            if (_servicesStatus.TryGetValue(data.type, out var current) && current == ServiceStatus.SUCCESS)
            {
                serviceIndex++;
                continue;
            }

            LogInfo(string.Format(CultureInfo.InvariantCulture, "Initializing Service {0}...", data.type.FullName));
            if (data.instance is IServiceAsync asyncService)
            {
                StartAsync(data, asyncService);
                return;
            }

            var status = data.instance.Init();
            switch (status)
            {
                case ServiceStatus.FAILURE:
                    Log.Error(Prefix + string.Format(CultureInfo.InvariantCulture, "Service error: Failed to Init service of type {0}.", data.type.FullName));
                    break;
                case ServiceStatus.SUCCESS:
                    LogInfo(string.Format(CultureInfo.InvariantCulture, "Service {0} Init with success.", data.type.FullName));
                    break;
                default:
                    Log.Error(Prefix + string.Format(CultureInfo.InvariantCulture, "Service error: Service of type {0} is synchronous, it should not return {1}.", data.type.FullName, status));
                    break;
            }

            SetStatus(data.type, status);
            serviceIndex++;
        }
    }

    private void StartAsync(ServiceData data, IServiceAsync service)
    {
        // A service reset while still in progress is started afresh: one handler, one time-out.
        StopTimeout();
        service.OnInitialized -= ServiceInitialized;
        service.OnInitialized += ServiceInitialized;
        int? timeout = null;
        if (service is IServiceTimeoutOverride withTimeout)
        {
            if (withTimeout.InitTimeoutDelay >= 0)
            {
                timeout = withTimeout.InitTimeoutDelay;
            }
        }
        else if (data.type.FullName!.Contains("GDPRManager", StringComparison.Ordinal))
        {
            timeout = 0;
        }

        if (timeout is { } seconds)
        {
            _timeoutRoutine = StartCoroutine(ServiceInitTimeout(service, data.type, seconds));
        }

        var status = service.Init();
        SetStatus(data.type, status);
    }

    private void ServiceInitialized(IServiceAsync service, ServiceStatus status)
    {
        // A manager that another one has replaced (a new scene, a restart) takes no more reports: its run is over.
        if (_instance != this || IsDestroyed)
        {
            service.OnInitialized -= ServiceInitialized;
            return;
        }

        var type = TypeOf(service);
        SetStatus(type, status);
        service.OnInitialized -= ServiceInitialized;
        StopTimeout();
        switch (status)
        {
            case ServiceStatus.FAILURE:
                Log.Error(Prefix + string.Format(CultureInfo.InvariantCulture, "Service error: Failed to Init service of type {0}.", type.FullName));
                break;
            case ServiceStatus.SUCCESS:
                LogInfo(string.Format(CultureInfo.InvariantCulture, "Service {0} Init with success.", type.FullName));
                break;
            default:
                Log.Error(Prefix + string.Format(CultureInfo.InvariantCulture, "Service error: Service of type {0} is supposed to be initialised, it should not return {1}.", type.FullName, status));
                break;
        }

        InitServices(_serviceIndex + 1);
    }

    private IEnumerator ServiceInitTimeout(IServiceAsync service, Type type, int timeout)
    {
        var seconds = timeout == 0 ? TIMEOUT_SECONDS : timeout;
        yield return new WaitForSeconds(seconds);
        _timeoutRoutine = null;
        Log.Error(Prefix + string.Format(CultureInfo.InvariantCulture, "Timeout error: Failed to Init async service of type {0}.", type.FullName));
        service.OnInitialized -= ServiceInitialized;
        SetStatus(type, ServiceStatus.FAILURE);
        InitServices(_serviceIndex + 1);
    }

    private void StopTimeout()
    {
        if (_timeoutRoutine is not null)
        {
            StopCoroutine(_timeoutRoutine);
            _timeoutRoutine = null;
        }
    }

    private void SetStatus(Type type, ServiceStatus status)
    {
        if (status == ServiceStatus.IN_PROGRESS && StatusOf(type) != ServiceStatus.NOT_STARTED)
        {
            return;
        }

        _servicesStatus[type] = status;
    }

    private ServiceStatus? StatusOf(Type type) => _servicesStatus.TryGetValue(type, out var s) ? s : null;

    private Type TypeOf(IService service)
    {
        foreach (var data in _services)
        {
            if (ReferenceEquals(data.instance, service))
            {
                return data.type;
            }
        }

        return service.GetType();
    }

    private void ResetOne(ServiceData data)
    {
        data.instance.Reset();
        _servicesStatus[data.type] = ServiceStatus.NOT_STARTED;
    }

    // The run in progress ends with the reset: its time-out and its report handlers would otherwise fail a service or
    // continue a run that no longer exists.
    private void FinishReset()
    {
        StopTimeout();
        foreach (var data in _services)
        {
            if (data.instance is IServiceAsync service)
            {
                service.OnInitialized -= ServiceInitialized;
            }
        }

        IsInitialized = false;
        InitProgress = 0;
        _serviceIndex = 0;
        OnServicesReset?.Invoke();
    }

    private void LogInfo(string text)
    {
        if (EnableLogs)
        {
            Log.Info(Prefix + text);
        }
    }
}
