using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Analytics;

/// <summary>
/// Base of every analytics provider. The center constructs each provider once, calls <see cref="SetUserConsent"/> and
/// <see cref="Init"/> during its start-up, and sends events, transactions and user properties only once the provider
/// reports <see cref="IsReady"/>. All calls come on the main thread.
/// </summary>
#pragma warning disable CA1715 // the kit's name for the provider base
public abstract class IAnalyticsProvider
#pragma warning restore CA1715
{
    private readonly List<Action?> _initCallBacks = [];

#pragma warning disable IDE1006 // the kit's field name
    /// <summary>The record given to Init.</summary>
    public AnalyticsConfigTemplate? configuration;
#pragma warning restore IDE1006

    public abstract bool IsReady { get; }

    /// <summary>A constant per provider class; the key of the center's provider map.</summary>
    public abstract string Name { get; }

    public abstract void Init(AnalyticsConfigTemplate? config);

    public abstract void SendTransaction(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity, double unitPrice, Dictionary<string, object?>? additionalParameters, string? otherInfos);

    /// <summary>Receives the provider's own copy of the parameters, which it may change freely.</summary>
    public abstract void SendEvent(string key, float value, Dictionary<string, object?> parameters);

    public virtual void SetUserConsent(bool consent)
    {
    }

    public virtual void SetUserProperty(string name, int value)
    {
    }

    public virtual void SetUserProperty(string name, float value)
    {
    }

    public virtual void SetUserProperty(string name, string value)
    {
    }

    public virtual void SetUserProperty(string name, bool value)
    {
    }

    public virtual void SaveUserProperties()
    {
    }

    public virtual void WarningAboutNullConfig() =>
        ShellLog.LogWarning(ShellLog.LogSource.Analytics, "No AnalyticsConfigTemplate attached to the " + Name + " provider.");

    /// <summary>Runs <paramref name="action"/> now when ready, otherwise when Init finishes.</summary>
    public void RegisterInitializationCallBack(Action? action)
    {
        if (action is null)
        {
            return;
        }

        if (IsReady)
        {
            action();
            return;
        }

        _initCallBacks.Add(action);
    }

    /// <summary>Runs the registered actions in order; the last step of a successful Init. The list is kept.</summary>
    public void FlushInitCallBacks()
    {
        foreach (var action in _initCallBacks)
        {
            action?.Invoke();
        }
    }
}
