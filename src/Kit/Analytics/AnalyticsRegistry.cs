using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Cellblock.Kit.Analytics.Providers;
using Cellblock.Kit.Analytics.Providers.Adjust;
using Cellblock.Kit.Analytics.Providers.Facebook;
using Cellblock.Kit.Analytics.Providers.GameAnalytics;
using Cellblock.Kit.Shell;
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

    /// <summary>Registers a configuration kind made with its constructor defaults, its authored record read by reflection.</summary>
    [RequiresUnreferencedCode(KitJson.ByReflectionNote)]
    [RequiresDynamicCode(KitJson.ByReflectionNote)]
    public static void RegisterConfig<T>() where T : AnalyticsConfigTemplate, new()
    {
        // The settings records' rules: field names exactly as declared, enumerations by name or number.
        var options = new JsonSerializerOptions { IncludeFields = true, Converters = { new JsonStringEnumConverter() } };
        Register(new ConfigKind(typeof(T), static () => new T(), node => node.Deserialize<T>(options)));
    }

    /// <summary>Registers a configuration kind made with its constructor defaults, its authored record read with <paramref name="typeInfo"/>.</summary>
    public static void RegisterConfig<T>(JsonTypeInfo<T> typeInfo) where T : AnalyticsConfigTemplate, new() =>
        Register(new ConfigKind(typeof(T), static () => new T(), node => node.Deserialize(typeInfo), typeInfo));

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

    private static void Register(ConfigKind kind)
    {
        lock (Gate)
        {
            if (!ConfigKinds.Exists(k => k.Type == kind.Type))
            {
                ConfigKinds.Add(kind);
            }
        }
    }

    private static void RegisterKitTypes()
    {
        RegisterConfig(KitJson.AnalyticsConfig<AdjustAnalyticsConfig>());
        RegisterConfig(KitJson.AnalyticsConfig<FacebookAnalyticsConfig>());
        RegisterConfig(KitJson.AnalyticsConfig<FirebaseAnalyticsConfig>());
        RegisterConfig(KitJson.AnalyticsConfig<GameAnalyticsConfig>());
        RegisterConfig(KitJson.AnalyticsConfig<GoogleTelvaneConfig>());
        RegisterConfig(KitJson.AnalyticsConfig<EditorAnalyticsProviderConfiguration>());
        RegisterConfig(KitJson.AnalyticsConfig<TenjinAnalyticsConfig>());
        RegisterConfig(KitJson.AnalyticsConfig<WebGLAnalyticsConfig>());

        // Telvane first: it is initialised before Adjust, which reads its user id.
        RegisterProvider<GoogleTelvane>();
        RegisterProvider<AdjustProvider>();
        RegisterProvider<FacebookAnalytics>();
        RegisterProvider<GameAnalyticsProvider>();
    }

    /// <summary>A configuration kind, its constructor, its record's reader and, when generated, the reader's metadata.</summary>
    public sealed record ConfigKind(Type Type, Func<AnalyticsConfigTemplate> Create, Func<JsonNode, AnalyticsConfigTemplate?> Read, JsonTypeInfo? Metadata = null);
}
