namespace Pomelin.Engine.Injection;

/// <summary>
/// The process-wide services, each offered by type through a provider that is asked at each injection. Every
/// <see cref="ContainerBuilder.Build"/> falls back on the installed scope for an [Inject] point its registrations do
/// not offer, and <see cref="Inject"/> wires a component that no scene scope registers. A provider may yield nothing
/// (a service that is gone while the app quits); the point then receives nothing, and a <see cref="Service{T}"/> point
/// receives a handle that asks the provider again at each use. Main thread only.
/// </summary>
public sealed class ServiceScope
{
    private readonly Dictionary<Type, Func<object?>> m_Offers = new();

    static ServiceScope()
    {
        StaticState.Register(() => Installed = null);
    }

    /// <summary>The scope the app's start installed, or none before it (and in tests that never start the app).</summary>
    public static ServiceScope? Installed { get; private set; }

    /// <summary>Makes <paramref name="scope"/> the one every build falls back on, in place of any earlier one.</summary>
    public static void Install(ServiceScope scope)
    {
        ArgumentNullException.ThrowIfNull(scope);
        Installed = scope;
    }

    /// <summary>Offers <typeparamref name="T"/> through <paramref name="provider"/>; a second offer of one type is an error.</summary>
    public ServiceScope Offer<T>(Func<T?> provider) where T : class
    {
        ArgumentNullException.ThrowIfNull(provider);
        if (!m_Offers.TryAdd(typeof(T), () => provider()))
        {
            throw new ArgumentException($"{typeof(T).FullName} is already offered", nameof(provider));
        }
        return this;
    }

    /// <summary>
    /// Whether a point of <paramref name="type"/> can be filled: an offered type, or a <see cref="Service{T}"/> handle of one.
    /// </summary>
    public bool Offers(Type type) => m_Offers.ContainsKey(HandledType(type) ?? type);

    /// <summary>
    /// What a point of <paramref name="type"/> receives: the provider's yield now, or for a handle a new handle on the
    /// provider; the type must be offered.
    /// </summary>
    internal object? Resolve(Type type)
    {
        if (HandledType(type) is { } service)
        {
            var provider = m_Offers[service];
            return Activator.CreateInstance(type, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic,
                binder: null, new object[] { provider }, culture: null);
        }
        return m_Offers[type]();
    }

    /// <summary>The service type T when <paramref name="type"/> is <see cref="Service{T}"/>, else none.</summary>
    private static Type? HandledType(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Service<>) ? type.GetGenericArguments()[0] : null;

    /// <summary>
    /// Fills the [Inject] fields and calls the [Inject] methods of <paramref name="component"/> from this scope's offers.
    /// Throws <see cref="InjectionException"/>, before anything is set, when a point asks for a type not offered.
    /// </summary>
    public void Inject(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        EngineRuntime.AssertMainThread();
        var type = component.GetType();
        var points = InjectionPoints.Of(type);
        foreach (var field in points.Fields)
        {
            ThrowIfNotOffered(component, field.Name, field.FieldType);
        }
        foreach (var method in points.Methods)
        {
            foreach (var parameter in method.GetParameters())
            {
                ThrowIfNotOffered(component, $"{method.Name}({parameter.Name})", parameter.ParameterType);
            }
        }
        foreach (var field in points.Fields)
        {
            field.SetValue(component, Resolve(field.FieldType));
        }
        foreach (var method in points.Methods)
        {
            var arguments = method.GetParameters().Select(p => Resolve(p.ParameterType)).ToArray();
            method.Invoke(component, System.Reflection.BindingFlags.DoNotWrapExceptions, binder: null, arguments, culture: null);
        }
    }

    private void ThrowIfNotOffered(Component receiver, string member, Type type)
    {
        if (!Offers(type))
        {
            throw new InjectionException(receiver.GetType(), receiver.Name, member, type, "no service is offered as");
        }
    }
}
