using Pomelin.Engine.Logging;

namespace Pomelin.Engine.AR;

/// <summary>
/// Base of the plane, mesh and tracked-image managers: the trackables it holds, each on an object under the manager,
/// and one change event per detection pass that changed something. A disabled manager reports nothing and keeps
/// what it has; a session reset removes it all.
/// </summary>
public abstract class ARTrackableManager<T> : Behaviour, ISessionManager where T : ARTrackable, new()
{
    private readonly List<T> m_Trackables = new();
    private readonly List<T> m_Added = new();
    private readonly List<T> m_Updated = new();
    private readonly List<T> m_Removed = new();
    private ARSession? m_Session;

    /// <summary>The session this manager reports for; found in the loaded scenes when not set.</summary>
    public ARSession? Session
    {
        get
        {
            if (!m_Session.IsAlive())
            {
                m_Session = FindFirstObjectByType<ARSession>(includeInactive: true);
                m_Session?.Register(this);
            }
            return m_Session;
        }
        set
        {
            if (ReferenceEquals(m_Session, value))
            {
                return;
            }
            m_Session?.Unregister(this);
            m_Session = value;
            m_Session?.Register(this);
        }
    }

    /// <summary>The trackables now held, in the order they were added.</summary>
    public IReadOnlyList<T> Trackables => m_Trackables;

    /// <summary>Raised after a detection pass that added, updated or removed trackables.</summary>
    public event Action<TrackablesChangedEventArgs<T>>? TrackablesChanged;

    public T? GetTrackable(TrackableId id) => m_Trackables.Find(t => t.TrackableId == id);

    internal abstract bool UsesSurfaces { get; }

    bool ISessionManager.UsesSurfaces => UsesSurfaces;

    void ISessionManager.Process(SessionPass pass)
    {
        Process(pass);
        RaiseChanges();
    }

    void ISessionManager.RemoveAll()
    {
        foreach (var trackable in m_Trackables.ToArray())
        {
            Remove(trackable);
        }
        RaiseChanges();
        OnRemovedAll();
    }

    /// <summary>One detection pass: add, update and remove trackables through the helpers below.</summary>
    internal abstract void Process(SessionPass pass);

    internal virtual void OnRemovedAll()
    {
    }

    protected override void Awake() => _ = Session;

    protected override void OnEnable() => _ = Session;

    protected override void OnDestroy() => m_Session?.Unregister(this);

    private protected T Add(string name, int layer = LayerMask.Default)
    {
        var session = Session ?? throw new InvalidOperationException("no AR session");
        var go = new GameObject(name) { Layer = layer };
        // Under the manager, so the trackable lives in the AR scene whichever scene is active.
        go.Transform.SetParent(Transform, worldPositionStays: false);
        var trackable = go.AddComponent<T>();
        trackable.TrackableId = session.NextTrackableId();
        m_Trackables.Add(trackable);
        m_Added.Add(trackable);
        return trackable;
    }

    private protected void MarkUpdated(T trackable)
    {
        if (!m_Added.Contains(trackable) && !m_Updated.Contains(trackable))
        {
            m_Updated.Add(trackable);
        }
    }

    private protected void Remove(T trackable)
    {
        if (m_Trackables.Remove(trackable))
        {
            m_Added.Remove(trackable);
            m_Updated.Remove(trackable);
            trackable.TrackingState = TrackingState.None;
            m_Removed.Add(trackable);
        }
    }

    private void RaiseChanges()
    {
        if (m_Added.Count == 0 && m_Updated.Count == 0 && m_Removed.Count == 0)
        {
            return;
        }
        var args = new TrackablesChangedEventArgs<T>(m_Added.ToArray(), m_Updated.ToArray(), m_Removed.ToArray());
        m_Added.Clear();
        m_Updated.Clear();
        m_Removed.Clear();
        if (TrackablesChanged is { } handlers)
        {
            // One failing listener must not keep the others from hearing of the change.
            foreach (var handler in handlers.GetInvocationList().Cast<Action<TrackablesChangedEventArgs<T>>>())
            {
                try
                {
                    handler(args);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{GetType().Name} change listener");
                }
            }
        }
        foreach (var removed in args.Removed)
        {
            Destroy(removed.GameObject);
        }
    }
}
