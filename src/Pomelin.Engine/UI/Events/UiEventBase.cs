using Pomelin.Engine.Logging;

namespace Pomelin.Engine.UI.Events;

/// <summary>
/// A list of listeners in two tiers: those set with the scene (or template) run first, then those added at run
/// time in the order they were added. Removing run-time listeners, even all of them, leaves the scene's in place.
/// A listener that throws is logged and the others still run.
/// </summary>
public abstract class UiEventBase<TListener> where TListener : Delegate
{
    private readonly List<TListener> m_SceneListeners = new();
    private readonly List<TListener> m_RuntimeListeners = new();

    internal Component? Owner { get; set; }

    public int SceneListenerCount => m_SceneListeners.Count;

    public int RuntimeListenerCount => m_RuntimeListeners.Count;

    /// <summary>A listener that belongs to the scene's set-up: kept by <see cref="RemoveAllListeners"/> and copied with templates.</summary>
    public void AddSceneListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_SceneListeners.Add(listener);
    }

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_RuntimeListeners.Add(listener);
    }

    /// <summary>Removes the last-added run-time registration of this listener; scene listeners stay.</summary>
    public void RemoveListener(TListener listener)
    {
        var index = m_RuntimeListeners.LastIndexOf(listener);
        if (index >= 0)
        {
            m_RuntimeListeners.RemoveAt(index);
        }
    }

    /// <summary>Removes every run-time listener; the scene's stay.</summary>
    public void RemoveAllListeners() => m_RuntimeListeners.Clear();

    private protected void InvokeEach(Action<TListener> call)
    {
        if (m_SceneListeners.Count == 0 && m_RuntimeListeners.Count == 0)
        {
            return;
        }
        // A listener may add or remove listeners; this call runs the ones there when it started.
        var snapshot = new TListener[m_SceneListeners.Count + m_RuntimeListeners.Count];
        m_SceneListeners.CopyTo(snapshot);
        m_RuntimeListeners.CopyTo(snapshot, m_SceneListeners.Count);
        foreach (var listener in snapshot)
        {
            try
            {
                call(listener);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"UI event listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name}");
            }
        }
    }

    private protected void CopySceneListenersTo(UiEventBase<TListener> copy) => copy.m_SceneListeners.AddRange(m_SceneListeners);
}
