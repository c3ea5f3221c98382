namespace Pomelin.Engine.Bundles.Scenes;

/// <summary>
/// One entry of the scene component table: the component class a name stands for, the fields a scene may set, each
/// with its kind and setter, and the methods a button of the scene may call on it.
/// </summary>
public sealed class SceneComponentType
{
    private readonly Dictionary<string, SceneField> m_Fields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<Component>> m_Methods = new(StringComparer.Ordinal);
    private readonly Func<GameObject, Component> m_Add;

    private SceneComponentType(string name, Type componentType, Func<GameObject, Component> add)
    {
        Name = name;
        ComponentType = componentType;
        m_Add = add;
    }

    public string Name { get; }

    public Type ComponentType { get; }

    public IReadOnlyDictionary<string, SceneField> Fields => m_Fields;

    public IReadOnlyDictionary<string, Action<Component>> Methods => m_Methods;

    /// <summary>An entry for <typeparamref name="T"/>; <paramref name="init"/> runs on each new component before its fields are set.</summary>
    public static SceneComponentType Of<T>(string name, Action<T>? init = null) where T : Component, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return new SceneComponentType(name, typeof(T), go =>
        {
            var component = go.GetComponent<T>() ?? go.AddComponent<T>();
            init?.Invoke(component);
            return component;
        });
    }

    /// <summary>A field and its setter; the setter gets the value read for <paramref name="kind"/> (references resolved).</summary>
    public SceneComponentType Field<T, TValue>(string name, SceneFieldKind kind, Action<T, TValue> set) where T : Component
    {
        m_Fields.Add(name, new SceneField(name, kind, (component, value) => set((T)component, (TValue)value), null));
        return this;
    }

    /// <summary>A field holding a list of values of one <paramref name="kind"/>, in the scene's order.</summary>
    public SceneComponentType ListField<T, TItem>(string name, SceneFieldKind kind, Action<T, IReadOnlyList<TItem>> set) where T : Component
    {
        m_Fields.Add(name, new SceneField(name, kind, (component, value) =>
            set((T)component, ((IReadOnlyList<object>)value).Cast<TItem>().ToArray()), null) { IsList = true });
        return this;
    }

    /// <summary>
    /// A field holding a list of entries {"key", "value"}: each key one of <paramref name="keys"/>, each value of
    /// <paramref name="kind"/>; a key may come more than once, the reader of the list decides which wins.
    /// </summary>
    public SceneComponentType KeyedListField<T, TItem>(string name, IReadOnlyList<string> keys, SceneFieldKind kind,
        Action<T, IReadOnlyList<KeyValuePair<string, TItem>>> set) where T : Component
    {
        m_Fields.Add(name, new SceneField(name, kind, (component, value) =>
            set((T)component, ((IReadOnlyList<object>)value).Cast<KeyValuePair<string, object>>()
                .Select(e => new KeyValuePair<string, TItem>(e.Key, (TItem)e.Value)).ToArray()), null) { IsList = true, Keys = keys });
        return this;
    }

    /// <summary>A text field that takes only one of <paramref name="choices"/>.</summary>
    public SceneComponentType Choice<T>(string name, IReadOnlyList<string> choices, Action<T, string> set) where T : Component
    {
        m_Fields.Add(name, new SceneField(name, SceneFieldKind.Text, (component, value) => set((T)component, (string)value), choices));
        return this;
    }

    /// <summary>A method a button of the scene may call on this component.</summary>
    public SceneComponentType Method<T>(string name, Action<T> call) where T : Component
    {
        m_Methods.Add(name, component => call((T)component));
        return this;
    }

    internal Component AddTo(GameObject gameObject) => m_Add(gameObject);
}

/// <summary>
/// One settable field of a table entry. A list field holds values of <see cref="Kind"/>; with <see cref="Keys"/> its
/// entries are keyed, each key one of them.
/// </summary>
public sealed record SceneField(string Name, SceneFieldKind Kind, Action<Component, object> Set, IReadOnlyList<string>? Choices)
{
    public bool IsList { get; init; }

    public IReadOnlyList<string>? Keys { get; init; }
}

/// <summary>The resolved calls of a <see cref="SceneFieldKind.Bindings"/> field, in the scene's order.</summary>
public sealed record SceneBindings(IReadOnlyList<Action> Calls);
