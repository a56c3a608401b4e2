/*
 * Works out by reflection which of Update, LateUpdate and FixedUpdate a component type overrides,
 * and caches the answer per type as flags. For reads the cache and on a miss calls Compute, which
 * asks Overrides about each hook name. Two threads may compute the same type at once; both get
 * equal results, so losing the TryAdd does no harm.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Cellblock.Engine;

/// <summary>Which per-frame calls a component type overrides, so the world only iterates those that do.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class ComponentHookTable
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    internal static ComponentHooks For([DynamicallyAccessedMembers(Component.HookMembers)] Type type)
    {
        if (!Cache.TryGetValue(type, out var hooks))
        {
            hooks = Compute(type);
            Cache.TryAdd(type, hooks);
        }

        return hooks;
    }

    private static ComponentHooks Compute([DynamicallyAccessedMembers(Component.HookMembers)] Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, "Update"))
        {
            hooks |= ComponentHooks.Update;
        }

        if (Overrides(type, "LateUpdate"))
        {
            hooks |= ComponentHooks.LateUpdate;
        }

        if (Overrides(type, "FixedUpdate"))
        {
            hooks |= ComponentHooks.FixedUpdate;
        }

        return hooks;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Component.HookMembers)] Type type, string name)
    {
        // GetMethod returns the most derived parameterless match, so a declaring type other than
        // Component means some subclass supplied it, including a base class between Component and
        // this type.
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
