using System.Reflection;

namespace Pomelin.Engine.Injection;

/// <summary>
/// Collects registrations for one build, then wires the registered objects together in <see cref="Build"/>.
/// A builder builds once and keeps nothing afterwards: the wiring lives on in the objects' fields.
/// Only registered objects receive injections; a point no registration offers is filled from the installed
/// <see cref="ServiceScope"/>, if it offers the type. Main thread only.
/// </summary>
public sealed class ContainerBuilder
{
    private readonly List<Registration> m_Registrations = new();
    private bool m_Built;

    /// <summary>Registers a component that already exists; offered as itself unless As… says otherwise.</summary>
    public Registration Register(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        ThrowIfBuilt();
        if (component.IsGone)
        {
            throw new ArgumentException($"{component} is destroyed and cannot be registered", nameof(component));
        }
        var registration = new ExistingRegistration(component);
        m_Registrations.Add(registration);
        return registration;
    }

    /// <summary>
    /// Registers a <typeparamref name="T"/> that the build creates once on a new game object, a child of
    /// <paramref name="parent"/> (a scene root when null), named <paramref name="name"/> or after the type.
    /// </summary>
    public Registration RegisterOnNewObject<T>(Transform? parent, string? name = null) where T : Component, new()
    {
        ThrowIfBuilt();
        if (parent is not null && parent.IsGone)
        {
            throw new ArgumentException($"parent {parent.GameObject} is destroyed", nameof(parent));
        }
        var registration = new NewObjectRegistration(typeof(T), parent, string.IsNullOrEmpty(name) ? typeof(T).Name : name,
            go => go.AddComponent<T>());
        m_Registrations.Add(registration);
        return registration;
    }

    /// <summary>
    /// Creates the new-object registrations, then, for each registered object in registration order, fills its
    /// [Inject] fields and calls its [Inject] methods. Every injection point is resolved before anything is created
    /// or changed, so a build that throws <see cref="InjectionException"/> leaves the scene as it was.
    /// </summary>
    public void Build()
    {
        EngineRuntime.AssertMainThread();
        ThrowIfBuilt();
        m_Built = true;
        try
        {
            var offers = CollectOffers();
            var plans = Plan(offers);
            var instances = new Dictionary<Registration, object>();
            foreach (var registration in m_Registrations)
            {
                instances[registration] = registration switch
                {
                    ExistingRegistration existing => existing.Component,
                    NewObjectRegistration created => created.Create(),
                    _ => throw new InvalidOperationException($"unknown registration {registration.GetType().Name}"),
                };
            }
            foreach (var plan in plans)
            {
                plan.Apply(instances);
            }
        }
        finally
        {
            m_Registrations.Clear();
        }
    }

    private void ThrowIfBuilt()
    {
        if (m_Built)
        {
            throw new InvalidOperationException("this builder has already built; create a new ContainerBuilder for each build");
        }
    }

    /// <summary>For each offered type, the distinct registrations that offer it.</summary>
    private Dictionary<Type, List<Registration>> CollectOffers()
    {
        var offers = new Dictionary<Type, List<Registration>>();
        var seenObjects = new Dictionary<Component, Registration>();
        foreach (var registration in m_Registrations)
        {
            // One existing object registered twice is one provider, not two.
            var provider = registration;
            if (registration is ExistingRegistration existing && !seenObjects.TryAdd(existing.Component, registration))
            {
                provider = seenObjects[existing.Component];
            }
            foreach (var type in registration.OfferedTypes)
            {
                if (!offers.TryGetValue(type, out var list))
                {
                    offers[type] = list = new List<Registration>();
                }
                if (!list.Contains(provider))
                {
                    list.Add(provider);
                }
            }
        }
        return offers;
    }

    private List<ReceiverPlan> Plan(Dictionary<Type, List<Registration>> offers)
    {
        var plans = new List<ReceiverPlan>();
        var planned = new HashSet<Component>();
        foreach (var registration in m_Registrations)
        {
            if (registration is ExistingRegistration existing && !planned.Add(existing.Component))
            {
                continue;
            }
            if (registration is NewObjectRegistration { Parent: { IsGone: true } parent })
            {
                throw new InvalidOperationException($"parent {parent.GameObject} of the new {registration.ImplementationType.Name} is destroyed");
            }
            var points = InjectionPoints.Of(registration.ImplementationType);
            var plan = new ReceiverPlan(registration);
            foreach (var field in points.Fields)
            {
                plan.Fields.Add((field, Resolve(offers, registration, field.Name, field.FieldType)));
            }
            foreach (var method in points.Methods)
            {
                var arguments = method.GetParameters()
                    .Select(p => Resolve(offers, registration, $"{method.Name}({p.Name})", p.ParameterType))
                    .ToArray();
                plan.Methods.Add((method, arguments));
            }
            plans.Add(plan);
        }
        return plans;
    }

    /// <summary>Where the value of one point comes from: a registered object, or else the installed service scope.</summary>
    private static Func<Dictionary<Registration, object>, object?> Resolve(Dictionary<Type, List<Registration>> offers,
        Registration receiver, string member, Type type)
    {
        if (!offers.TryGetValue(type, out var providers) || providers.Count == 0)
        {
            // Asked when the point is filled, not now: a service may be made on its first use.
            if (ServiceScope.Installed is { } services && services.Offers(type))
            {
                return _ => services.Resolve(type);
            }
            throw new InjectionException(receiver.ImplementationType, NameOf(receiver), member, type, "nothing is registered as");
        }
        if (providers.Count > 1)
        {
            throw new InjectionException(receiver.ImplementationType, NameOf(receiver), member, type,
                $"{providers.Count} different objects are registered as");
        }
        var provider = providers[0];
        return instances => instances[provider];
    }

    private static string NameOf(Registration registration) => registration switch
    {
        ExistingRegistration existing => existing.Component.Name,
        NewObjectRegistration created => created.Name,
        _ => "",
    };

    private sealed class ReceiverPlan(Registration receiver)
    {
        public List<(FieldInfo Field, Func<Dictionary<Registration, object>, object?> Value)> Fields { get; } = new();
        public List<(MethodInfo Method, Func<Dictionary<Registration, object>, object?>[] Arguments)> Methods { get; } = new();

        public void Apply(Dictionary<Registration, object> instances)
        {
            var target = instances[receiver];
            foreach (var (field, value) in Fields)
            {
                field.SetValue(target, value(instances));
            }
            foreach (var (method, arguments) in Methods)
            {
                method.Invoke(target, BindingFlags.DoNotWrapExceptions, binder: null,
                    arguments.Select(a => a(instances)).ToArray(), culture: null);
            }
        }
    }
}
