using Pomelin.Engine.Logging;

namespace Pomelin.Engine;

/// <summary>
/// Calls the behaviour callbacks at the right moments and keeps the per-frame lists.
/// While suspended (a scene or a copy being built) new behaviours wait; the builder wakes the whole tree after.
/// </summary>
internal sealed class Lifecycle
{
    private readonly List<Behaviour> m_FixedList = new();
    private readonly List<Behaviour> m_UpdateList = new();
    private readonly List<Behaviour> m_LateList = new();
    private readonly List<Behaviour> m_StartQueue = new();
    private readonly List<Behaviour> m_All = new();
    private int m_Suspended;
    private bool m_NeedsCompaction; // something left the live set: sweep the lists at the end of the frame

    public bool IsSuspended => m_Suspended > 0;

    public void Suspend() => m_Suspended++;

    public void Resume() => m_Suspended--;

    public void OnAdded(Behaviour behaviour)
    {
        behaviour.m_Callbacks = BehaviourCallbackTable.For(behaviour.GetType());
        if (!IsSuspended)
        {
            Refresh(behaviour);
        }
    }

    /// <summary>Brings one behaviour's state in line with its enabled flag and its object's activity.</summary>
    public void Refresh(Behaviour b)
    {
        if (IsSuspended || b.IsGone || b.GameObjectOrNull is not { } go)
        {
            return;
        }
        var active = go.ActiveInHierarchy;
        if (active && !b.m_Awoken)
        {
            b.m_Awoken = true;
            m_All.Add(b);
            Invoke(b, static x => x.InvokeAwake(), "Awake");
            if (b.IsGone)
            {
                return;
            }
            active = go.ActiveInHierarchy;
        }
        var shouldLive = b.m_Awoken && b.Enabled && active;
        if (shouldLive && !b.m_Live)
        {
            b.m_Live = true;
            AddToLists(b);
            if (!b.m_Started && !b.m_InStartQueue)
            {
                b.m_InStartQueue = true;
                m_StartQueue.Add(b);
            }
            Invoke(b, static x => x.InvokeOnEnable(), "OnEnable");
        }
        else if (!shouldLive && b.m_Live)
        {
            b.m_Live = false;
            m_NeedsCompaction = true;
            Invoke(b, static x => x.InvokeOnDisable(), "OnDisable");
        }
    }

    /// <summary>Refreshes every behaviour of an object and its descendants, parents before children.</summary>
    public void RefreshTree(GameObject root)
    {
        if (IsSuspended)
        {
            return;
        }
        foreach (var component in root.ComponentList.ToArray())
        {
            if (component is Behaviour b)
            {
                Refresh(b);
            }
        }
        foreach (var child in root.Transform.ChildList.ToArray())
        {
            RefreshTree(child.GameObject);
        }
    }

    private void AddToLists(Behaviour b)
    {
        if (b.m_InUpdateLists)
        {
            return;
        }
        b.m_InUpdateLists = true;
        if ((b.m_Callbacks & BehaviourCallbacks.FixedUpdate) != 0) m_FixedList.Add(b);
        if ((b.m_Callbacks & BehaviourCallbacks.Update) != 0) m_UpdateList.Add(b);
        if ((b.m_Callbacks & BehaviourCallbacks.LateUpdate) != 0) m_LateList.Add(b);
    }

    /// <summary>Start for every behaviour that became live since; those started here that add more start too.</summary>
    public void RunStarts()
    {
        for (var pass = 0; pass < 64 && m_StartQueue.Count > 0; pass++)
        {
            var batch = m_StartQueue.ToArray();
            m_StartQueue.Clear();
            foreach (var b in batch)
            {
                b.m_InStartQueue = false;
                if (b.m_Live && !b.m_Started && !b.IsGone)
                {
                    b.m_Started = true;
                    Invoke(b, static x => x.InvokeStart(), "Start");
                }
            }
        }
    }

    public void RunFixedUpdate() => RunList<FixedUpdateCall>(m_FixedList);
    public void RunUpdate() => RunList<UpdateCall>(m_UpdateList);
    public void RunLateUpdate() => RunList<LateUpdateCall>(m_LateList);

    private static void RunList<TCall>(List<Behaviour> list) where TCall : struct, ICallback
    {
        // Behaviours added during the pass have not started yet, so the pass covers the ones there at its start.
        var count = list.Count;
        var i = 0;
        while (i < count)
        {
            var b = list[i];
            try
            {
                // One try around a run of calls rather than one per call keeps the loop tight.
                for (; i < count; i++)
                {
                    b = list[i];
                    if (b.m_Live && b.m_Started && !b.IsDestroyRequested)
                    {
                        TCall.Call(b);
                    }
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{b.GetType().Name}.{TCall.Name} on '{b.Name}'");
                i++;
            }
        }
    }

    private interface ICallback
    {
        static abstract void Call(Behaviour b);
        static abstract string Name { get; }
    }

    private struct FixedUpdateCall : ICallback
    {
        public static void Call(Behaviour b) => b.InvokeFixedUpdate();
        public static string Name => "FixedUpdate";
    }

    private struct UpdateCall : ICallback
    {
        public static void Call(Behaviour b) => b.InvokeUpdate();
        public static string Name => "Update";
    }

    private struct LateUpdateCall : ICallback
    {
        public static void Call(Behaviour b) => b.InvokeLateUpdate();
        public static string Name => "LateUpdate";
    }

    /// <summary>End of frame: drops behaviours that are no longer live from the per-frame lists.</summary>
    public void Compact()
    {
        if (!m_NeedsCompaction)
        {
            return;
        }
        m_NeedsCompaction = false;
        Compact(m_FixedList);
        Compact(m_UpdateList);
        Compact(m_LateList);
        m_All.RemoveAll(b => b.IsDestroyed);
    }

    private static void Compact(List<Behaviour> list)
    {
        list.RemoveAll(b =>
        {
            if (b.m_Live && !b.IsGone)
            {
                return false;
            }
            b.m_InUpdateLists = false;
            return true;
        });
    }

    /// <summary>Tear-down of one behaviour: OnDisable if live, then OnDestroy if it ever woke.</summary>
    public void Disable(Behaviour b)
    {
        m_NeedsCompaction = true;
        if (b.m_Live)
        {
            b.m_Live = false;
            Invoke(b, static x => x.InvokeOnDisable(), "OnDisable");
        }
    }

    public void DestroyCallback(Behaviour b)
    {
        if (b.m_Awoken)
        {
            Invoke(b, static x => x.InvokeOnDestroy(), "OnDestroy");
        }
    }

    /// <summary>Every behaviour that has woken and is not torn down, in waking order.</summary>
    public IEnumerable<Behaviour> AwakeBehaviours() => m_All.Where(b => !b.IsDestroyed).ToArray();

    private static void Invoke(Behaviour b, Action<Behaviour> callback, string name)
    {
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{b.GetType().Name}.{name} on '{b.Name}'");
        }
    }
}
