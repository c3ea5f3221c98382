/*
 * Turns a method name stored in a clip's event into reflection calls on the target's behaviours.
 * Send goes through each active, enabled behaviour, asks Find for a matching method and invokes
 * it, so several behaviours can receive one event. Lookups are cached per type and name for the
 * life of the process, misses included.
 */
using System.Reflection;
using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Animation;

/// <summary>Calls an animation event's method by name on the behaviours of the animator's object.</summary>
internal static class AnimationEventDispatcher
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly Dictionary<(Type, string), MethodInfo?> s_Methods = new();

    public static void Send(GameObject target, AnimationClip clip, AnimationEvent e)
    {
        var received = false;
        foreach (var behaviour in target.GetComponents<Behaviour>())
        {
            if (!behaviour.IsActiveAndEnabled || Find(behaviour.GetType(), e.FunctionName) is not { } method)
            {
                continue;
            }
            received = true;
            try
            {
                var parameters = method.GetParameters();
                // Fits has let through only zero parameters, or one that is a string or the event
                // itself, so these three cases cover every method found.
                method.Invoke(behaviour, parameters.Length == 0 ? null
                    : parameters[0].ParameterType == typeof(AnimationEvent) ? new object[] { e } : new object[] { e.StringParameter });
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                Log.Exception(ex.InnerException, $"animation event '{e.FunctionName}' of clip '{clip.Name}' on '{target.Name}'");
            }
        }
        if (!received)
        {
            var message = $"animation event '{e.FunctionName}' of clip '{clip.Name}' has no receiver on '{target.Name}'";
            // The whole message is also the key, so each mix of event, clip and object warns
            // separately.
            Log.WarningOnce(message, message);
        }
    }

    private static MethodInfo? Find(Type type, string name)
    {
        if (s_Methods.TryGetValue((type, name), out var cached))
        {
            return cached;
        }
        MethodInfo? found = null;
        // Walks from the derived type to its bases one level at a time, because reflection on a
        // derived type leaves out private methods of its bases. The most derived match wins.
        for (var t = type; t is not null && found is null; t = t.BaseType)
        {
            found = t.GetMethods(Instance | BindingFlags.DeclaredOnly).FirstOrDefault(m => m.Name == name && Fits(m));
        }
        s_Methods[(type, name)] = found;
        return found;
    }

    private static bool Fits(MethodInfo m)
    {
        var p = m.GetParameters();
        return !m.IsGenericMethodDefinition && (p.Length == 0
            || (p.Length == 1 && (p[0].ParameterType == typeof(string) || p[0].ParameterType == typeof(AnimationEvent))));
    }
}
