/*
 * Reflects over a type's inheritance chain to list what a build or a service scope must fill, and
 * touches no instance itself. Callers set the fields first and then invoke the methods, both in
 * list order, so a base class's methods run before those a derived class introduces.
 */
using System.Reflection;

namespace Pomelin.Engine.Injection;

/// <summary>The [Inject] fields and methods of a type, base classes first.</summary>
internal sealed class InjectionPoints
{
    /// <summary>
    /// DeclaredOnly makes each level report just its own members: private base members are reached,
    /// and inherited ones are not listed again for each subclass.
    /// </summary>
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private InjectionPoints(IReadOnlyList<FieldInfo> fields, IReadOnlyList<MethodInfo> methods)
    {
        Fields = fields;
        Methods = methods;
    }

    public IReadOnlyList<FieldInfo> Fields { get; }
    public IReadOnlyList<MethodInfo> Methods { get; }

    public static InjectionPoints Of(Type type)
    {
        var fields = new List<FieldInfo>();
        var methods = new List<MethodInfo>();
        // An overridden [Inject] method is called once, through its base definition, which dispatches to the override.
        var seenMethods = new HashSet<MethodInfo>();
        foreach (var level in BaseFirst(type))
        {
            fields.AddRange(level.GetFields(Declared).Where(f => f.IsDefined(typeof(InjectAttribute), inherit: false)));
            foreach (var method in level.GetMethods(Declared))
            {
                // A method hidden with "new" is its own base definition, so both it and the one it
                // hides are kept.
                if (method.IsDefined(typeof(InjectAttribute), inherit: true) && seenMethods.Add(method.GetBaseDefinition()))
                {
                    methods.Add(method.GetBaseDefinition());
                }
            }
        }
        return new InjectionPoints(fields, methods);
    }

    private static IEnumerable<Type> BaseFirst(Type type)
    {
        var chain = new List<Type>();
        // For C : B : A this collects C, B, A, and the reversal yields A, B, C.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        return chain;
    }
}
