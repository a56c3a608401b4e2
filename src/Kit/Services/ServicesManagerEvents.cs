/*
 * Keeps the handlers of both start-up events in static delegates, apart from the manager itself.
 * The add accessors look at the current manager to see whether the moment has passed, and with no
 * manager yet they accept the handler. The two Invoke methods run the handlers held at that time
 * and leave them subscribed, until they are removed or ClearHandlers drops them.
 */
using Cellblock.Engine.Logging;

namespace Cellblock.Kit.Services;

/// <summary>
/// The two start-up events. Subscribing after the fact is refused with an error, since the handler would never run;
/// a handler is never subscribed twice. Main thread.
/// </summary>
public static class ServicesManagerEvents
{
    private const string CreationStep = "Awake";

    private static Action? _onServicesInstantiated;
    private static Action? _onServicesInitialized;

    public static event Action OnServicesInstantiated
    {
        add
        {
            if (ServicesManager.Instance is { IsInstantiated: true })
            {
                Log.Error("[ServicesManager] Services were already instantiated. You should subscribe to OnServicesInstantiated event on " + CreationStep + ".");
                return;
            }

            // Removing first does nothing for a new handler; one already held moves to the end of
            // the call order.
            _onServicesInstantiated -= value;
            _onServicesInstantiated += value;
        }

        remove => _onServicesInstantiated -= value;
    }

    public static event Action OnServicesInitialized
    {
        add
        {
            if (ServicesManager.Instance is { IsInitialized: true })
            {
                Log.Error("[ServicesManager] Services were already initialized. You should subscribe to OnServicesInitialized event on " + CreationStep + ".");
                return;
            }

            _onServicesInitialized -= value;
            _onServicesInitialized += value;
        }

        remove => _onServicesInitialized -= value;
    }

    /// <summary>
    /// An exception from one handler stops those after it and reaches the caller.
    /// </summary>
    public static void InvokeOnServicesInstantiated() => _onServicesInstantiated?.Invoke();

    public static void InvokeOnServicesInitialized() => _onServicesInitialized?.Invoke();

    internal static void ClearHandlers()
    {
        _onServicesInstantiated = null;
        _onServicesInitialized = null;
    }
}
