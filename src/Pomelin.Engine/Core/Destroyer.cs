/*
 * Carries out Destroy calls in two steps, driven by EngineRuntime.RunFrame. Request marks an
 * undelayed target and queues it in m_Pending; a delayed one waits in m_Delayed until
 * PromoteDueDelayed, run after Update, finds it due. TeardownPending, run after the render hooks,
 * then disables behaviours, runs their destroy callbacks and sets IsDestroyed.
 */
using Pomelin.Engine.Logging;

namespace Pomelin.Engine;

/// <summary>
/// Deferred destruction. A destroy request hides the object from lookups and cancels its tokens at once;
/// the tear-down (OnDisable, OnDestroy, removal) happens at the end of the frame.
/// </summary>
internal sealed class Destroyer
{
    private readonly EngineRuntime m_Runtime;
    private readonly List<EngineObject> m_Pending = new();
    /// <summary>
    /// Targets here are not marked yet, so lookups still find them and another Destroy call can
    /// overtake the delay.
    /// </summary>
    private readonly List<(long DueTicks, EngineObject Target)> m_Delayed = new();

    public Destroyer(EngineRuntime runtime)
    {
        m_Runtime = runtime;
    }

    public void Request(EngineObject obj, float delaySeconds)
    {
        EngineRuntime.AssertMainThread();
        if (obj is Transform)
        {
            Log.Error("a Transform cannot be destroyed; destroy its game object instead");
            return;
        }
        if (delaySeconds > 0f)
        {
            // Scaled time stands still at a TimeScale of 0, and the delay with it. A delay of 0.5
            // adds 5,000,000 ticks.
            var due = m_Runtime.Time.ScaledTicks + TimeSpan.FromSeconds(delaySeconds).Ticks;
            m_Delayed.Add((due, obj));
            return;
        }
        Mark(obj);
        m_Pending.Add(obj);
    }

    /// <summary>Turns delayed destroys that have come due into requests.</summary>
    public void PromoteDueDelayed()
    {
        if (m_Delayed.Count == 0)
        {
            return;
        }
        var now = m_Runtime.Time.ScaledTicks;
        for (var i = 0; i < m_Delayed.Count; i++)
        {
            var (due, target) = m_Delayed[i];
            if (due <= now)
            {
                // RemoveAt gets i before the decrement, so the loop's i++ lands on the entry that
                // moved into the gap.
                m_Delayed.RemoveAt(i--);
                if (!target.IsGone)
                {
                    Mark(target);
                    m_Pending.Add(target);
                }
            }
        }
    }

    /// <summary>End of frame: tears down everything asked for, including what OnDestroy asks for.</summary>
    public void TeardownPending()
    {
        // Each pass works on a copy, as OnDestroy may queue more objects. After 64 passes the rest
        // waits for the next frame, so an endless chain of destroys cannot hang this one.
        for (var pass = 0; pass < 64 && m_Pending.Count > 0; pass++)
        {
            var batch = m_Pending.ToArray();
            m_Pending.Clear();
            foreach (var obj in batch)
            {
                switch (obj)
                {
                    case GameObject go:
                        TeardownNow(go);
                        break;
                    case Component c:
                        TeardownComponent(c);
                        break;
                }
            }
        }
    }

    private static void Mark(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                MarkTree(go);
                break;
            case Component c:
                // Flagged before cancelling, because Cancel runs registered callbacks at once and
                // they must already see the component as gone.
                c.IsDestroyRequested = true;
                c.CancelDestroyToken();
                break;
        }
    }

    private static void MarkTree(GameObject go)
    {
        go.IsDestroyRequested = true;
        go.CancelDestroyToken();
        foreach (var c in go.ComponentList)
        {
            c.IsDestroyRequested = true;
            c.CancelDestroyToken();
        }
        foreach (var child in go.Transform.ChildList)
        {
            MarkTree(child.GameObject);
        }
    }

    /// <summary>Tears an object tree down now (scene unloads use this directly).</summary>
    public void TeardownNow(GameObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }
        // Covers scene unloads, which made no request, and children attached since the request.
        // Cancelling a second time does nothing.
        MarkTree(root);
        var lifecycle = m_Runtime.Lifecycle;
        var behaviours = new List<Behaviour>();
        CollectBehaviours(root, behaviours);
        foreach (var b in behaviours)
        {
            lifecycle.Disable(b);
        }
        // A second loop, so the whole tree is disabled before the first destroy callback runs.
        foreach (var b in behaviours)
        {
            lifecycle.DestroyCallback(b);
        }
        root.Transform.DetachFromParentOrScene();
        // Comes last because == null goes by IsDestroyed: the callbacks above can still compare
        // these objects as live ones.
        MarkDestroyed(root);
    }

    private void TeardownComponent(Component c)
    {
        if (c.IsDestroyed || c.GameObjectOrNull is not { } owner)
        {
            return;
        }
        if (c is Behaviour b)
        {
            m_Runtime.Lifecycle.Disable(b);
            m_Runtime.Lifecycle.DestroyCallback(b);
        }
        owner.RemoveComponent(c);
        c.IsDestroyed = true;
    }

    /// <summary>
    /// Lists a parent's behaviours before its children's. The separate list lets callbacks change
    /// the hierarchy without breaking the loop that runs them.
    /// </summary>
    private static void CollectBehaviours(GameObject go, List<Behaviour> into)
    {
        foreach (var c in go.ComponentList)
        {
            if (c is Behaviour b)
            {
                into.Add(b);
            }
        }
        foreach (var child in go.Transform.ChildList)
        {
            CollectBehaviours(child.GameObject, into);
        }
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var c in go.ComponentList)
        {
            c.IsDestroyed = true;
        }
        foreach (var child in go.Transform.ChildList)
        {
            MarkDestroyed(child.GameObject);
        }
    }
}
