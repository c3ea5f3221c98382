/*
 * Keeps the component list and state of one scene object, and answers component lookups from that
 * list. Construction needs a running engine and its main thread; it attaches the Transform and
 * then enters the object in a scene as a root. Components added later are attached, listed and,
 * when they are behaviours, handed to Lifecycle. On a destroy request Destroyer sets the flags
 * that lookups test and cancels the token, while the components stay listed until the tear-down.
 */
using Pomelin.Engine.Scenes;

namespace Pomelin.Engine;

/// <summary>
/// An object in a scene: a name, tag, layer, active flag, a <see cref="Transform"/> (always its first component)
/// and an ordered list of components. New objects go into the active scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> m_Components = new();
    private bool m_ActiveSelf = true;
    private int m_Layer;
    private string m_Tag = Untagged;
    private CancellationTokenSource? m_DestroyCts;

    public GameObject() : this("GameObject")
    {
    }

    public GameObject(string name, params Type[] components)
        : this(name, EngineRuntime.Require().Scenes.SceneForNewObjects)
    {
        // The object is already in its scene here, and types are added in array order, so a
        // component can find those listed before it.
        foreach (var type in components)
        {
            AddComponent(type);
        }
    }

    internal GameObject(string name, Scene scene)
    {
        EngineRuntime.AssertMainThread();
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        m_Components.Add(Transform);
        Scene = scene;
        // Last, so the scene receives an object that already has its name, Transform and Scene.
        scene.AddRoot(this);
    }

    public Transform Transform { get; }

    /// <summary>The scene that holds this object's root.</summary>
    public Scene Scene { get; internal set; }

    public string Tag
    {
        get => m_Tag;
        // The tag is never null or empty, so CompareTag("") is false on every object.
        set => m_Tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>
    /// Ordinal, so case counts: "player" does not match "Player".
    /// </summary>
    public bool CompareTag(string tag) => string.Equals(m_Tag, tag, StringComparison.Ordinal);

    public int Layer
    {
        get => m_Layer;
        set
        {
            // A layer is used as a bit position in a 32-bit mask (see LayerMask), so 31 is the
            // highest that fits.
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
            }
            m_Layer = value;
        }
    }

    public bool ActiveSelf => m_ActiveSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Starts at this object and climbs to the root, so the cost grows with depth. The "is
            // not null" test skips the overloaded operator, which would read a destroyed parent as
            // the end of the chain.
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.m_ActiveSelf)
                {
                    return false;
                }
            }
            // Objects in the template area count as inactive whatever their own flags say.
            return !Scene.IsTemplateArea;
        }
    }

    /// <summary>Cancelled as soon as this object is asked to be destroyed.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            // CancelDestroyToken only reaches a source that exists by then. One created after the
            // request would never be cancelled, so late callers get a token that already is.
            if (IsGone)
            {
                return new CancellationToken(canceled: true);
            }
            m_DestroyCts ??= new CancellationTokenSource();
            return m_DestroyCts.Token;
        }
    }

    internal IReadOnlyList<Component> ComponentList => m_Components;

    public void SetActive(bool value)
    {
        EngineRuntime.AssertMainThread();
        if (m_ActiveSelf == value)
        {
            return;
        }
        // Set before the refresh, which covers the whole tree because the descendants'
        // ActiveInHierarchy depends on this flag.
        m_ActiveSelf = value;
        EngineRuntime.Require().Lifecycle.RefreshTree(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>The object's <typeparamref name="T"/>, added when it has none.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.FullName} cannot be added as a component", nameof(type));
        }
        // CreateInstance itself throws when the type has no public parameterless constructor.
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"could not create {type.FullName}"));
        return AddComponent(component);
    }

    private Component AddComponent(Component component)
    {
        EngineRuntime.AssertMainThread();
        // Refused from the destroy request on, not just after the tear-down.
        if (IsGone)
        {
            throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed object '{Name}'");
        }
        component.Attach(this);
        m_Components.Add(component);
        if (component is Behaviour behaviour)
        {
            // Called after the component is attached and listed, so anything it runs can already
            // reach the owner and find the component there.
            EngineRuntime.Require().Lifecycle.OnAdded(behaviour);
        }
        return component;
    }

    /// <summary>
    /// Unlike AddComponent, this does not tell Lifecycle about a behaviour, nor check the thread or
    /// IsGone; that is left to the caller.
    /// </summary>
    internal void AttachClonedComponent(Component component)
    {
        component.Attach(this);
        m_Components.Add(component);
    }

    /// <summary>
    /// List.Remove compares with Equals, which EngineObject defines by reference, so the destroyed
    /// flags do not affect the match.
    /// </summary>
    internal void RemoveComponent(Component component) => m_Components.Remove(component);

    /// <summary>
    /// Returns the first match in the order of adding; T may be an interface. A component asked to
    /// be destroyed stays listed until the end of the frame but is skipped, so GetOrAddComponent
    /// adds a new one meanwhile.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
        {
            if (c is T match && !c.IsGone)
            {
                return match;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        CollectOwn(result);
        return result.ToArray();
    }

    /// <summary>This object's, then its descendants' (depth first), skipping inactive ones unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search, since its descendants are inactive too.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform.ChildList)
        {
            if (child.GameObject.IsGone)
            {
                continue;
            }
            // Finishes one child's whole subtree before the next child: with children A and B, a
            // match on a grandchild under A wins over one on B itself.
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    /// <summary>This object's, then its ancestors'.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.IsGone || (!includeInactive && !go.ActiveInHierarchy))
            {
                // Skips this object but keeps climbing, because an inactive object can have active
                // ancestors: from an inactive child of an active root, the root's component is
                // still found.
                continue;
            }
            var found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        // Leaves out the whole subtree. The check is repeated for each descendant, so a child
        // switched off under an active parent is left out with everything below it.
        if (IsGone || (!includeInactive && !ActiveInHierarchy))
        {
            return;
        }
        CollectOwn(into);
        foreach (var child in Transform.ChildList)
        {
            child.GameObject.CollectInChildren(into, includeInactive);
        }
    }

    private void CollectOwn<T>(List<T> into) where T : class
    {
        foreach (var c in m_Components)
        {
            if (c is T match && !c.IsGone)
            {
                into.Add(match);
            }
        }
    }

    /// <summary>Keeps this object's root alive across scene loads, in the persistent area.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // Moves the whole tree from the root, so passing a child takes its parent and siblings
        // along.
        EngineRuntime.Require().Scenes.MoveToPersistent(obj.Transform.Root.GameObject);
    }

    /// <summary>The first active object with this name, or with this path of names ("Parent/Child").</summary>
    public static GameObject? Find(string nameOrPath) => EngineRuntime.Require().Scenes.FindByName(nameOrPath);

    /// <summary>
    /// Does nothing when nobody has asked for the token. The caller sets IsDestroyRequested first,
    /// so a token read afterwards comes back cancelled.
    /// </summary>
    internal void CancelDestroyToken() => m_DestroyCts?.Cancel();

    public override string ToString() => $"GameObject '{Name}'";
}
