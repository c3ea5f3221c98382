using Pomelin.Engine.Logging;

namespace Pomelin.Engine.UI.Events;

/// <summary>Finds the receiver of an event (bubbling up from the hit object) and delivers it.</summary>
public static class ExecuteEvents
{
    /// <summary>The object itself or its nearest ancestor with a live component implementing T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }
        return null;
    }

    /// <summary>Calls every live component of the object that implements T; false when there was none.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class
    {
        if (target is null || target.IsGone)
        {
            return false;
        }
        var any = false;
        foreach (var component in target.ComponentList.ToArray())
        {
            if (component is T handler && IsLive(component))
            {
                any = true;
                try
                {
                    call(handler);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{component.GetType().Name} handling {typeof(T).Name} on '{target.Name}'");
                }
            }
        }
        return any;
    }

    /// <summary>Delivers to the handler found by bubbling up from <paramref name="start"/>; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, Action<T> call) where T : class
    {
        var target = GetEventHandler<T>(start);
        Execute(target, call);
        return target;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        if (go.IsGone || !go.ActiveInHierarchy)
        {
            return false;
        }
        foreach (var component in go.ComponentList)
        {
            if (component is T && IsLive(component))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsLive(Component component) => !component.IsGone && (component is not Behaviour b || b.IsActiveAndEnabled);
}
