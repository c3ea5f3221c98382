/*
 * Ties a component to its owning game object and forwards name, tag and component lookups to it.
 * Attach sets the owner; until then GameObject, and whatever forwards through it, throws. The
 * component also owns a lazily created cancellation source for its destruction, and
 * CloneUnattached makes copies that share neither owner nor source.
 */
namespace Pomelin.Engine;

/// <summary>A part attached to one game object. Behaviour (with lifecycle callbacks) derives from it.</summary>
public abstract class Component : EngineObject
{
    private GameObject? m_GameObject;
    private CancellationTokenSource? m_DestroyCts;

    public GameObject GameObject =>
        m_GameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object");

    public Transform Transform => GameObject.Transform;

    /// <summary>
    /// For callers that must cope with an unattached component, where GameObject would throw.
    /// </summary>
    internal GameObject? GameObjectOrNull => m_GameObject;

    public override string Name
    {
        // Reading the name while unattached gives "", but setting it then throws.
        get => m_GameObject?.Name ?? "";
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Cancelled as soon as this component, or its object, is asked to be destroyed.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            // Covers a first request made after destruction, when no source may exist to have been
            // cancelled.
            if (IsGone)
            {
                return new CancellationToken(canceled: true);
            }
            // Created on first use, so components whose token is never asked for carry no source.
            m_DestroyCts ??= new CancellationTokenSource();
            return m_DestroyCts.Token;
        }
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T GetOrAddComponent<T>() where T : Component, new() => GameObject.GetOrAddComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInParent<T>(includeInactive);

    internal void Attach(GameObject owner) => m_GameObject = owner;

    /// <summary>
    /// Does nothing if no token was ever requested. Cancel runs registered callbacks before it
    /// returns, so they execute inside the destroy request.
    /// </summary>
    internal void CancelDestroyToken()
    {
        if (m_DestroyCts is { } cts)
        {
            cts.Cancel();
        }
    }

    /// <summary>A field-by-field copy with the engine's own state cleared, for Instantiate.</summary>
    internal Component CloneUnattached()
    {
        // The copy is shallow: lists and other objects held in fields are shared with the source
        // component.
        var copy = (Component)MemberwiseClone();
        copy.AssignNewInstanceId();
        copy.m_GameObject = null;
        // A shared source would cancel the copy's token when the source component is destroyed.
        copy.m_DestroyCts = null;
        copy.IsDestroyed = false;
        copy.IsDestroyRequested = false;
        // Behaviour clears its lifecycle flags here, so the copy gets its own Awake and Start; its
        // enabled state carries over.
        copy.ResetLifecycleForClone();
        return copy;
    }

    private protected virtual void ResetLifecycleForClone()
    {
    }
}
