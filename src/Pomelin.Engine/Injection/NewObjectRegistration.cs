namespace Pomelin.Engine.Injection;

/// <summary>A component that the build creates, once, on a new game object under a parent.</summary>
internal sealed class NewObjectRegistration : Registration
{
    private readonly Func<GameObject, Component> m_AddComponent;

    public NewObjectRegistration(Type type, Transform? parent, string name, Func<GameObject, Component> addComponent)
        : base(type)
    {
        Parent = parent;
        Name = name;
        m_AddComponent = addComponent;
    }

    public Transform? Parent { get; }
    public string Name { get; }

    /// <summary>The object is placed under its parent before the component is added, so Awake sees its final place.</summary>
    public Component Create()
    {
        var go = new GameObject(Name);
        if (Parent is not null)
        {
            go.Transform.SetParent(Parent, worldPositionStays: false);
        }
        return m_AddComponent(go);
    }
}
