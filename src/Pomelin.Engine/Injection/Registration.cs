namespace Pomelin.Engine.Injection;

/// <summary>
/// One registered object and the types it is offered as. With no As… call it is offered as its own type;
/// once any is called, only as the types named.
/// </summary>
public class Registration
{
    private readonly List<Type> m_Types = new();

    internal Registration(Type implementationType)
    {
        ImplementationType = implementationType;
    }

    /// <summary>The concrete type of the object.</summary>
    public Type ImplementationType { get; }

    internal IReadOnlyList<Type> OfferedTypes => m_Types.Count > 0 ? m_Types : new[] { ImplementationType };

    /// <summary>Offers the object as its own concrete type.</summary>
    public Registration AsSelf() => As(ImplementationType);

    /// <summary>Offers the object as <typeparamref name="T"/>, an interface or base class it has.</summary>
    public Registration As<T>() => As(typeof(T));

    public Registration As(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsAssignableFrom(ImplementationType))
        {
            throw new ArgumentException($"{ImplementationType.FullName} cannot be offered as {type.FullName}: it is not one", nameof(type));
        }
        if (!m_Types.Contains(type))
        {
            m_Types.Add(type);
        }
        return this;
    }

    /// <summary>Offers the object as every interface its type implements.</summary>
    public Registration AsImplementedInterfaces()
    {
        foreach (var type in ImplementationType.GetInterfaces())
        {
            As(type);
        }
        return this;
    }
}
