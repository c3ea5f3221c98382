/*
 * Works out by reflection which per-frame methods a behaviour type overrides, as a set of flags.
 * For looks the type up in a shared cache and runs Find on a miss, so reflection is not repeated
 * per instance.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Pomelin.Engine;

/// <summary>Which per-frame callbacks a behaviour type overrides; the loop only calls those.</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

internal static class BehaviourCallbackTable
{
    /// <summary>
    /// Concurrent first lookups may both run Find, which is harmless because the result depends on
    /// the type alone.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> s_ByType = new();

    public static BehaviourCallbacks For(Type type) => s_ByType.GetOrAdd(type, Find);

    private static BehaviourCallbacks Find(Type type)
    {
        var result = BehaviourCallbacks.None;
        if (Overrides(type, "FixedUpdate")) result |= BehaviourCallbacks.FixedUpdate;
        if (Overrides(type, "Update")) result |= BehaviourCallbacks.Update;
        if (Overrides(type, "LateUpdate")) result |= BehaviourCallbacks.LateUpdate;
        return result;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            binder: null, types: Type.EmptyTypes, modifiers: null);
        // The base definition must be Behaviour's own, so a method that merely hides Update with
        // "new" does not count.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour)
            && method.DeclaringType != typeof(Behaviour);
    }
}
