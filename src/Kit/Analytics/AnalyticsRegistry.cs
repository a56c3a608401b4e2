using Cellblock.Kit.Analytics.Providers;
using Cellblock.Kit.Analytics.Providers.Adjust;
using Cellblock.Kit.Analytics.Providers.Facebook;
using Cellblock.Kit.Analytics.Providers.GameAnalytics;
using Cellblock.Kit.Telvane;

namespace Cellblock.Kit.Analytics;

/// <summary>
/// The configuration kinds and provider classes of the kit, in registration order (the provider order is the center's
/// initialisation order). The kit's own types are registered here; tests may replace the provider list.
/// </summary>
public static class AnalyticsRegistry
{
    private static readonly object Gate = new();
    private static readonly List<ConfigKind> ConfigKinds = [];
    private static readonly List<Func<IAnalyticsProvider>> ProviderFactories = [];

    static AnalyticsRegistry()
    {
        RegisterKitTypes();
    }

    /// <summary>Registers a configuration kind made with its constructor defaults.</summary>
    public static void RegisterConfig<T>() where T : AnalyticsConfigTemplate, new()
    {
        lock (Gate)
        {
            if (!ConfigKinds.Exists(k => k.Type == typeof(T)))
            {
                ConfigKinds.Add(new ConfigKind(typeof(T), static () => new T()));
            }
        }
    }

    /// <summary>Registers a provider class; the center makes one instance per start-up.</summary>
    public static void RegisterProvider<T>() where T : IAnalyticsProvider, new()
    {
        lock (Gate)
        {
            ProviderFactories.Add(static () => new T());
        }
    }

    public static IReadOnlyList<ConfigKind> GetConfigKinds()
    {
        lock (Gate)
        {
            return [.. ConfigKinds];
        }
    }

    /// <summary>The kind whose class name (short or full) is <paramref name="typeName"/>, or null.</summary>
    public static ConfigKind? FindConfigKind(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            return null;
        }

        lock (Gate)
        {
            foreach (var kind in ConfigKinds)
            {
                if (kind.Type.Name == typeName || kind.Type.FullName == typeName)
                {
                    return kind;
                }
            }
        }

        return null;
    }

    /// <summary>One new instance of every provider class, in registration order.</summary>
    public static List<IAnalyticsProvider> CreateProviders()
    {
        Func<IAnalyticsProvider>[] factories;
        lock (Gate)
        {
            factories = [.. ProviderFactories];
        }

        var list = new List<IAnalyticsProvider>(factories.Length);
        foreach (var create in factories)
        {
            list.Add(create());
        }

        return list;
    }

    /// <summary>Replaces the provider classes with <paramref name="factories"/>. Tests only.</summary>
    internal static void SetProviders(params Func<IAnalyticsProvider>[] factories)
    {
        lock (Gate)
        {
            ProviderFactories.Clear();
            ProviderFactories.AddRange(factories);
        }
    }

    /// <summary>Back to the kit's own types. Tests only.</summary>
    internal static void ResetToKitTypes()
    {
        lock (Gate)
        {
            ConfigKinds.Clear();
            ProviderFactories.Clear();
        }

        RegisterKitTypes();
    }

    private static void RegisterKitTypes()
    {
        RegisterConfig<AdjustAnalyticsConfig>();
        RegisterConfig<FacebookAnalyticsConfig>();
        RegisterConfig<FirebaseAnalyticsConfig>();
        RegisterConfig<GameAnalyticsConfig>();
        RegisterConfig<GoogleTelvaneConfig>();
        RegisterConfig<EditorAnalyticsProviderConfiguration>();
        RegisterConfig<TenjinAnalyticsConfig>();
        RegisterConfig<WebGLAnalyticsConfig>();

        // Telvane first: it is initialised before Adjust, which reads its user id.
        RegisterProvider<GoogleTelvane>();
        RegisterProvider<AdjustProvider>();
        RegisterProvider<FacebookAnalytics>();
        RegisterProvider<GameAnalyticsProvider>();
    }

    /// <summary>A configuration kind and its constructor.</summary>
    public sealed record ConfigKind(Type Type, Func<AnalyticsConfigTemplate> Create);
}
