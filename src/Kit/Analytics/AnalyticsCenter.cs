using System.Globalization;
using System.Text;
using Cellblock.Engine;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Privacy;
using Cellblock.Kit.Services;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Analytics;

/// <summary>
/// The one entry point for analytics. Events are normalised at call time, then wait in first-in first-out gates until the
/// center has started and each addressed provider is ready, and every provider gets its own copy. Public operations
/// return at once; the work runs as tasks whose waits resume on the main thread. Sends, transactions and user
/// properties may come from any thread: a call made off the main thread is normalised where it is made and continues
/// on the main thread, after every call made before it. Init, Reset and the steps of a sending belong to the main thread.
/// </summary>
public sealed partial class AnalyticsCenter : IService
{
    private const int CenterPollMilliseconds = 200;
    private const int ProviderPollMilliseconds = 50;
    private const int ReleasePauseMilliseconds = 1;

    private readonly ProviderInitQueue _analyticsInitAwaiter = new();
    private readonly SafeFanOut<IAnalyticsProvider> _deliveries = new(ReportFailingProvider);
    private readonly Dictionary<string, ProviderInitQueue> _initDict = new(StringComparer.Ordinal);
    private volatile Dictionary<string, IAnalyticsProvider>? _providers;
    private volatile bool _isInit;

#pragma warning disable IDE1006 // the kit's names; written by the standard event sets
    /// <summary>Game mode last started; feeds the mandatory "mode".</summary>
    public string? lastModeNameStarted;

    /// <summary>Level last started, -1 for none; feeds the mandatory "level".</summary>
    public int lastLevelStarted = -1;

    /// <summary>Menu last opened; feeds the mandatory "menu".</summary>
    public string? lastOpenedMenuName;
#pragma warning restore IDE1006

    /// <summary>Clock of the gates' polls and pauses (real time). Tests drive it by hand.</summary>
    internal static TimeProvider Timing { get; set; } = TimeProvider.System;

    /// <summary>Whether start-up has finished.</summary>
    public bool IsInit => _isInit;

    /// <summary>The provider instances by name; null before start-up and after a reset.</summary>
    public IReadOnlyDictionary<string, IAnalyticsProvider>? Providers => _providers;

    /// <summary>Creates the providers, pairs them with their records and starts them. Never throws.</summary>
    public ServiceStatus Init()
    {
        using var scope = MainThreadScope.Enter();
        try
        {
            DefineProviders();
            InitProviders();
        }
        catch (Exception e)
        {
            ShellLog.LogError(ShellLog.LogSource.Analytics, "Analytics center start-up failed: " + e.Message);
            _providers = null;
            return ServiceStatus.FAILURE;
        }

        _isInit = true;
        if (DeviceIdentifierManager.CanUseDeviceIdentifier())
        {
            Background(SetUserProperty(EventParametersKeys.DEVICE_ID, DeviceIdentifierManager.GetDeviceIdentifier() ?? string.Empty, GetGamePlayProviders()));
        }

        return ServiceStatus.SUCCESS;
    }

    /// <summary>Back to before start-up: calls made from now on wait until the next Init. Queued gates stay.</summary>
    public void Reset()
    {
        _isInit = false;
        _providers = null;
        lastModeNameStarted = null;
        lastOpenedMenuName = null;
        lastLevelStarted = -1;
    }

    public void DefineProviders()
    {
        _providers = GetProvidersInstances();

        // The staff-member check of the publisher's tools; players of this product are never staff.
        const bool isStaffMember = false;
        Background(SetUserProperty("is Korveler", isStaffMember, GetGamePlayProviders()));
    }

    public void InitProviders()
    {
        var configurations = AnalyticsProviderConfig.Instance.configurations;
        foreach (var provider in _providers!.Values)
        {
            var record = configurations.Find(c => string.Equals(c.Name, provider.Name, StringComparison.OrdinalIgnoreCase));
            if (record is null)
            {
                continue;
            }

            try
            {
                provider.SetUserConsent(true);
                provider.Init(record);
            }
            catch (Exception e)
            {
                // A failing provider never stops the others.
                ShellLog.LogError(ShellLog.LogSource.Analytics, "Provider " + provider.Name + " failed to start: " + e.Message);
            }
        }
    }

    /// <summary>One new instance of every provider class, by name. Two classes with one name are an error.</summary>
    public static Dictionary<string, IAnalyticsProvider> GetProvidersInstances()
    {
        var map = new Dictionary<string, IAnalyticsProvider>(8, StringComparer.Ordinal);
        foreach (var provider in AnalyticsRegistry.CreateProviders())
        {
            if (!map.TryAdd(provider.Name, provider))
            {
                throw new InvalidOperationException("Two analytics providers are named '" + provider.Name + "'.");
            }
        }

        return map;
    }

    public static List<string> GetAllProviders()
    {
        var configurations = AnalyticsProviderConfig.Instance.configurations;
        var list = new List<string>(configurations.Count);
        foreach (var c in configurations)
        {
            list.Add(c.Name ?? string.Empty);
        }

        return list;
    }

    public static List<string> GetGamePlayProviders()
    {
        var list = new List<string>(8);
        foreach (var c in AnalyticsProviderConfig.Instance.configurations)
        {
            if (c.UseForGamePlay)
            {
                list.Add(c.Name ?? string.Empty);
            }
        }

        return list;
    }

    /// <summary>The gameplay providers without <paramref name="name"/> (ordinal).</summary>
    public static List<string> GetGamePlayProviders(string name)
    {
        var list = GetGamePlayProviders();
        list.RemoveAll(n => string.Equals(n, name, StringComparison.Ordinal));
        return list;
    }

    public static List<string> GetUAProviders()
    {
        var list = new List<string>(4);
        foreach (var c in AnalyticsProviderConfig.Instance.configurations)
        {
            if (c.UseForUA)
            {
                list.Add(c.Name ?? string.Empty);
            }
        }

        return list;
    }

    /// <summary>Normalises the event now and hands it to the named providers once they are ready. Returns at once.</summary>
    public void SendEvent(string key, List<string>? providers, float value = 1f, Dictionary<string, object?>? parameters = null)
    {
        using var scope = MainThreadScope.Enter();
        StartSending(SendEventAsync(key, providers, value, parameters));
    }

    public void SendGamePlayEvent(string key, float value = 1f, Dictionary<string, object?>? parameters = null) =>
        SendEvent(key, GetGamePlayProviders(), value, parameters);

    public void SendUAEvent(string key, float value = 1f, Dictionary<string, object?>? parameters = null) =>
        SendEvent(key, GetUAProviders(), value, parameters);

    public Task SendEventAsync(string key, List<string>? providers, float value, Dictionary<string, object?>? parameters) =>
        SendEventCore(key, providers, value, parameters, true);

    public async Task CompleteSendingEvent(string key, List<string> providers, float value, Dictionary<string, object?> parameters)
    {
        await AddToWaitInitQueue();
        if (providers.Count > 0)
        {
            if (ShellLog.CheckIfTagIsEnabled(ShellLog.LogSource.Analytics, false))
            {
                ShellLog.Log(ShellLog.LogSource.Analytics, DescribeEvent(key, value, parameters));
            }
        }
        else
        {
            ShellLog.LogWarning("Event " + key + " couldn't be sent because no provider was given.");
        }

        var map = _providers;
        if (map is null)
        {
            return;
        }

        foreach (var name in providers)
        {
            if (map.TryGetValue(name, out var provider))
            {
                Background(SendEventForOneProvider(key, value, parameters, provider));
            }
        }
    }

    public async Task SendEventForOneProvider(string key, float value, Dictionary<string, object?> parameters, IAnalyticsProvider provider)
    {
        if (await WaitUntilReady(provider))
        {
            _deliveries.Deliver(provider, (key, value, parameters), static (p, e) => p.SendEvent(e.key, e.value, new Dictionary<string, object?>(e.parameters)));
        }
    }

    public Task SendTransaction(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity, double unitPrice, Dictionary<string, object?>? additionalParameters = null, string? otherInfos = null)
    {
        using var scope = MainThreadScope.Enter();

        // The providers read the map once each is ready, maybe long after the caller has moved on.
        return SendTransactionCore(status, purchaseFunnelId, productId, currencyCode, quantity, unitPrice, CopyOrNull(additionalParameters), otherInfos);
    }

    /// <summary>A successful purchase reaches every configured provider, one after the other, each once it is ready.</summary>
    public async Task SendSucceedTransaction(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity, double unitPrice, Dictionary<string, object?>? additionalParameters, string? otherInfos)
    {
        foreach (var name in GetAllProviders())
        {
            if (_providers is { } map && map.TryGetValue(name, out var provider))
            {
                await SendTransactionForOneProvider(provider, status, purchaseFunnelId, productId, currencyCode, quantity, unitPrice, additionalParameters, otherInfos);
            }
        }
    }

    /// <summary>Telvane providers get the transaction; the other gameplay providers an event "purchase_" + status.</summary>
    public void SendOtherTransaction(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity, double unitPrice, Dictionary<string, object?>? additionalParameters, string? otherInfos)
    {
        using var scope = MainThreadScope.Enter();
        var providers = GetGamePlayProviders();
        for (var i = 0; i < providers.Count; i++)
        {
            var name = providers[i];
            if (!name.Contains("Telvane", StringComparison.Ordinal))
            {
                continue;
            }

            providers.RemoveAt(i--);
            if (_providers is { } map && map.TryGetValue(name, out var provider))
            {
                Background(SendTransactionForOneProvider(provider, status, purchaseFunnelId, productId, currencyCode, quantity, unitPrice, additionalParameters, otherInfos));
            }
        }

        // The event's own map: the caller's (also handed to the Telvane providers) stays as it was given.
        var parameters = CopyOrNull(additionalParameters) ?? new Dictionary<string, object?>();
        parameters["product_id"] = productId;
        parameters["quantity"] = quantity;
        parameters["unit_price"] = unitPrice;
        parameters["purchaseFunnelId"] = purchaseFunnelId;
        parameters["otherInfos"] = otherInfos;
        // Part of the transaction's turn on the main thread: it must not queue behind calls made after it.
        StartSending(SendEventCore(string.Format(CultureInfo.InvariantCulture, "purchase_{0}", status), providers, 1f, parameters, false));
    }

    /// <summary>Waits for the provider, then hands it the transaction with its own copy of the map as it was at this call.</summary>
    public async Task SendTransactionForOneProvider(IAnalyticsProvider provider, PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity, double unitPrice, Dictionary<string, object?>? additionalParameters, string? otherInfos)
    {
        var own = CopyOrNull(additionalParameters);
        if (await WaitUntilReady(provider))
        {
            _deliveries.Deliver(
                provider,
                (status, purchaseFunnelId, productId, currencyCode, quantity, unitPrice, own, otherInfos),
                static (p, t) => p.SendTransaction(t.status, t.purchaseFunnelId, t.productId, t.currencyCode, t.quantity, t.unitPrice, t.own, t.otherInfos));
        }
    }

    public Task SetUserProperty(string key, int value, List<string>? providers = null) =>
        SetUserPropertyCore(key, value, providers, static (p, k, v) => p.SetUserProperty(k, v));

    public Task SetUserProperty(string key, bool value, List<string>? providers = null) =>
        SetUserPropertyCore(key, value, providers, static (p, k, v) => p.SetUserProperty(k, v));

    public Task SetUserProperty(string key, float value, List<string>? providers = null) =>
        SetUserPropertyCore(key, value, providers, static (p, k, v) => p.SetUserProperty(k, v));

    public Task SetUserProperty(string key, string value, List<string>? providers = null) =>
        SetUserPropertyCore(key, value, providers, static (p, k, v) => p.SetUserProperty(k, v));

    public Task SetUserPropertyOneProvider(string key, int value, IAnalyticsProvider provider) =>
        SetUserPropertyOneProvider(key, value, provider, static (p, k, v) => p.SetUserProperty(k, v));

    public Task SetUserPropertyOneProvider(string key, bool value, IAnalyticsProvider provider) =>
        SetUserPropertyOneProvider(key, value, provider, static (p, k, v) => p.SetUserProperty(k, v));

    public Task SetUserPropertyOneProvider(string key, float value, IAnalyticsProvider provider) =>
        SetUserPropertyOneProvider(key, value, provider, static (p, k, v) => p.SetUserProperty(k, v));

    public Task SetUserPropertyOneProvider(string key, string value, IAnalyticsProvider provider) =>
        SetUserPropertyOneProvider(key, value, provider, static (p, k, v) => p.SetUserProperty(k, v));

    /// <summary>An absent or empty list becomes the gameplay list (with a warning); then waits for the center.</summary>
    public async Task<List<string>> CheckProviderList(string key, object value, List<string>? providers)
    {
        if (providers is null || providers.Count == 0)
        {
            providers = GetGamePlayProviders();
            ShellLog.LogWarning(ShellLog.LogSource.Analytics, string.Format(CultureInfo.InvariantCulture, "UserProperty {0}:{1} was set to an empty list of providers. It has been sent to gameplay providers by default.", key, value));
        }

        await AddToWaitInitQueue();
        return providers;
    }

    /// <summary>Completes when the center has started and every earlier waiter has passed.</summary>
    public Task AddToWaitInitQueue()
    {
        var waiter = _analyticsInitAwaiter.EnqueueUnlessOpen(_isInit, out var startLoop);
        if (waiter is null)
        {
            return Task.CompletedTask;
        }

        if (startLoop)
        {
            Background(WaitInit());
        }

        return waiter;
    }

    /// <summary>The center gate's loop: polls every 200 ms until started, then releases the waiters oldest first, 1 ms apart.</summary>
    public async Task WaitInit()
    {
        var gate = _analyticsInitAwaiter;
        gate.WaitingForInit = true;
        try
        {
            while (true)
            {
                // Re-checked between releases: after a reset the rest of the queue waits for the next start-up.
                while (!_isInit)
                {
                    await Delay(CenterPollMilliseconds);
                }

                // Taking the last waiter and going idle are one step: a caller arriving meanwhile starts a new loop.
                var waiter = gate.TakeOldestOrStop();
                if (waiter is null)
                {
                    return;
                }

                waiter.TrySetResult();
                await Delay(ReleasePauseMilliseconds);
            }
        }
        catch
        {
            // A loop that dies must not leave the gate marked: the next caller starts another one for the queue.
            gate.WaitingForInit = false;
            throw;
        }
    }

    /// <summary>Completes when <paramref name="provider"/> is ready and every earlier waiter for it has passed.</summary>
    public Task WaitForInitOf(IAnalyticsProvider provider)
    {
        var name = provider.Name;

        // Asked outside the lock: a provider's readiness is its own code.
        var ready = provider.IsReady;
        Task waiter;
        lock (_initDict)
        {
            if (_initDict.TryGetValue(name, out var existing))
            {
                return existing.Enqueue(out _);
            }

            if (ready)
            {
                return Task.CompletedTask;
            }

            var gate = new ProviderInitQueue();
            waiter = gate.Enqueue(out _);
            _initDict[name] = gate;
        }

        Background(WaitInitOfProvider(provider));
        return waiter;
    }

    /// <summary>A provider gate's loop: polls every 50 ms until ready, then releases the waiters oldest first, 1 ms apart.</summary>
    public async Task WaitInitOfProvider(IAnalyticsProvider provider)
    {
        var name = provider.Name;
        ProviderInitQueue? gate;
        lock (_initDict)
        {
            if (!_initDict.TryGetValue(name, out gate))
            {
                return;
            }
        }

        gate.WaitingForInit = true;
        try
        {
            // A provider dropped by a reset never becomes current again: its waiters are let go (and deliver nothing).
            while (!provider.IsReady && IsCurrent(provider))
            {
                await Delay(ProviderPollMilliseconds);
            }

            while (true)
            {
                TaskCompletionSource? waiter;
                lock (_initDict)
                {
                    // Going idle and leaving the map are one step, so a caller either queues here or finds no gate.
                    waiter = gate.TakeOldestOrStop();
                    if (waiter is null)
                    {
                        RemoveGate(name, gate);
                        return;
                    }
                }

                waiter.TrySetResult();
                await Delay(ReleasePauseMilliseconds);
            }
        }
        catch
        {
            // The waiters still queued are let go: each asks its provider again and queues behind a new gate.
            lock (_initDict)
            {
                RemoveGate(name, gate);
            }

            while (gate.TakeOldestOrStop() is { } waiter)
            {
                waiter.TrySetResult();
            }

            throw;
        }
    }

    /// <summary>Waits for the center, then for every provider.</summary>
    public Task WaitForAllInits()
    {
        using var scope = MainThreadScope.Enter();
        return WaitForAllInitsCore();
    }

    public void RegisterProvidersInitCallBack(string providerName, Action callback)
    {
        if (_providers is null)
        {
            return;
        }

        if (_providers.TryGetValue(providerName, out var provider))
        {
            provider.RegisterInitializationCallBack(callback);
            return;
        }

        ShellLog.LogWarning("The provider '" + providerName + "' you registered a CallBack for can't be found");
    }

    private async Task WaitForAllInitsCore()
    {
        await MainThreadScope.ToMainThread();
        await WaitInit();
        var map = _providers;
        if (map is null)
        {
            return;
        }

        var waits = new List<Task>(map.Count);
        foreach (var provider in map.Values)
        {
            waits.Add(WaitForInitOf(provider));
        }

        await Task.WhenAll(waits);
    }

    internal static void Background(Task task)
    {
        if (!task.IsCompletedSuccessfully)
        {
            TasksExtensions.HandleBackgroundException(task);
        }
    }

    /// <summary>Nothing waits for a sending; a failure (more than 64 parameters) just ends it.</summary>
    private static void StartSending(Task sending)
    {
        if (sending.IsFaulted)
        {
            _ = sending.Exception;
        }
    }

    private static Dictionary<string, object?>? CopyOrNull(Dictionary<string, object?>? map) =>
        map is null ? null : new Dictionary<string, object?>(map, map.Comparer);

    /// <summary>A copy with room for the renamed keys and the mandatory pairs, so normalising does not grow it.</summary>
    private static Dictionary<string, object?> CopyForNormalizing(Dictionary<string, object?> map)
    {
        var copy = new Dictionary<string, object?>(map.Count + 8, map.Comparer);
        foreach (var pair in map)
        {
            copy.Add(pair.Key, pair.Value);
        }

        return copy;
    }

    private void RemoveGate(string name, ProviderInitQueue gate)
    {
        if (_initDict.TryGetValue(name, out var stored) && ReferenceEquals(stored, gate))
        {
            _initDict.Remove(name);
        }

        gate.WaitingForInit = false;
    }

    // A provider that throws on every call is told once; its failures never stop the other providers' deliveries.
    private static void ReportFailingProvider(IAnalyticsProvider provider, Exception failure) =>
        ShellLog.LogError(ShellLog.LogSource.Analytics, "Provider " + provider.Name + " failed to take a call (later failures are not reported): " + failure.GetType().Name + ": " + failure.Message);

    private static Task Delay(int milliseconds) => Task.Delay(TimeSpan.FromMilliseconds(milliseconds), Timing);

    private static DateTimeOffset UtcNow() => World.Current?.Clock.UtcNow ?? Timing.GetUtcNow();

    private static string DescribeEvent(string key, float value, Dictionary<string, object?> parameters)
    {
        var sb = new StringBuilder();
        foreach (var pair in parameters)
        {
            sb.Append(pair.Key).Append(": ").Append(Convert.ToString(pair.Value, CultureInfo.InvariantCulture)).Append('\n');
        }

        return string.Format(CultureInfo.InvariantCulture, "Sending Event '{0}: {1}\nParams:\n{2}'", key, value, sb);
    }

    private bool IsCurrent(IAnalyticsProvider provider) =>
        _providers is { } map && map.TryGetValue(provider.Name, out var current) && ReferenceEquals(current, provider);

    /// <summary>
    /// Waits in the provider's gate; false when the provider was dropped by a reset meanwhile. A waiter let go by the gate
    /// of a dropped instance of the same name queues again behind its own provider's gate, keeping its order.
    /// </summary>
    private async Task<bool> WaitUntilReady(IAnalyticsProvider provider)
    {
        while (true)
        {
            await WaitForInitOf(provider);
            if (!IsCurrent(provider))
            {
                return false;
            }

            if (provider.IsReady)
            {
                return true;
            }
        }
    }

    /// <summary>The sending; <paramref name="hop"/> false for a send made by a step that already runs in its caller's turn on the main thread.</summary>
    private async Task SendEventCore(string key, List<string>? providers, float value, Dictionary<string, object?>? parameters, bool hop)
    {
        // The center works on its own map and list: they are read again after the waits, when the caller may be
        // refilling its own for the next event.
        parameters = parameters is null ? new Dictionary<string, object?>(32) : CopyForNormalizing(parameters);
        providers = providers is null ? [] : [.. providers];
        if (providers.Count == 0)
        {
            ShellLog.LogWarning(ShellLog.LogSource.Analytics, "No providers defined for event with key '" + key + "', not sending anything!");
        }

        NormalizeEvent(ref key, parameters, UtcNow());
        if (hop)
        {
            await MainThreadScope.ToMainThread();
        }

        await CompleteSendingEvent(key, providers, value, parameters);
    }

    private async Task SendTransactionCore(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity, double unitPrice, Dictionary<string, object?>? additionalParameters, string? otherInfos)
    {
        await MainThreadScope.ToMainThread();
        await AddToWaitInitQueue();
        if (status == PURCHASE_STATUS.SUCCEED)
        {
            await SendSucceedTransaction(status, purchaseFunnelId, productId, currencyCode, quantity, unitPrice, additionalParameters, otherInfos);
        }
        else
        {
            SendOtherTransaction(status, purchaseFunnelId, productId, currencyCode, quantity, unitPrice, additionalParameters, otherInfos);
        }
    }

    private Task SetUserPropertyCore<T>(string key, T value, List<string>? providers, Action<IAnalyticsProvider, string, T> apply) where T : notnull
    {
        using var scope = MainThreadScope.Enter();
        return SetUserPropertyFanOut(key, value, providers is null ? null : [.. providers], apply);
    }

    private async Task SetUserPropertyFanOut<T>(string key, T value, List<string>? providers, Action<IAnalyticsProvider, string, T> apply) where T : notnull
    {
        await MainThreadScope.ToMainThread();
        var list = await CheckProviderList(key, value, providers);
        var map = _providers;
        if (map is null)
        {
            return;
        }

        foreach (var name in list)
        {
            if (map.TryGetValue(name, out var provider))
            {
                Background(SetUserPropertyOneProvider(key, value, provider, apply));
            }
        }
    }

    private async Task SetUserPropertyOneProvider<T>(string key, T value, IAnalyticsProvider provider, Action<IAnalyticsProvider, string, T> apply)
    {
        if (await WaitUntilReady(provider))
        {
            _deliveries.Deliver(provider, (key, value, apply), static (p, u) => u.apply(p, u.key, u.value));
        }
    }
}
