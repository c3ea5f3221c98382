using System.Collections;
using System.Reflection;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Testing;
using Pomelin.Shell;

namespace Pomelin.Tests.Wiring;

/// <summary>
/// Finds the scene-wired fields of the app's behaviours that were left empty.
///
/// The rule: a field is scene-wired when it is a public instance field, declared by a component type of the app's own
/// assembly (src/Pomelin), whose type is a game object, a component, a material, a texture, a sprite, a mesh, an
/// audio or animation clip or an animator controller, or an array or List of one of those. A scene or template build
/// sets such a field, or the behaviour finds it for itself when it wakes, so once the scene is built and awake it must
/// not be none, and a list in it must exist and hold no none. A field that refers to an object destroyed since was
/// wired, and passes. Not scene-wired: [Inject] fields (a container fills them later, per avatar or per screen),
/// fields marked [OptionalWiring] (they say why they may stay empty), non-public fields and properties (runtime
/// state), and delegates, strings and values.
/// </summary>
public static class WiringCheck
{
    public static Assembly AppAssembly { get; } = typeof(PomelinApp).Assembly;

    private static readonly Type[] s_AssetTypes =
    {
        typeof(Material), typeof(Texture), typeof(Sprite), typeof(Mesh), typeof(AudioClip), typeof(AnimationClip),
        typeof(RuntimeAnimatorController),
    };

    /// <summary>
    /// One empty field: "Type.field", the path of the object that holds it, when it was seen (the scenes loaded then,
    /// or the template), what is wrong, and where the field is declared.
    /// </summary>
    public sealed record Finding(string Field, string Holder, string Where, string Problem, string Declared)
    {
        public override string ToString() => $"{Field} is {Problem} on '{Holder}' in {Where} (declared at {Declared})";
    }

    /// <summary>The findings over the components of types from <paramref name="assemblies"/> (the app's by default).</summary>
    public static List<Finding> Check(IEnumerable<Component> components, string where, params Assembly[] assemblies)
    {
        var checkedAssemblies = assemblies.Length == 0 ? new[] { AppAssembly } : assemblies;
        var findings = new List<Finding>();
        foreach (var component in components)
        {
            if (!checkedAssemblies.Contains(component.GetType().Assembly) || !component.IsAlive())
            {
                continue;
            }
            foreach (var field in WiredFields(component.GetType()))
            {
                if (Problem(field.GetValue(component)) is { } problem)
                {
                    findings.Add(new Finding($"{field.DeclaringType!.Name}.{field.Name}", UiDriver.PathOf(component.GameObject), where,
                        problem, AppSource.App.DeclarationOf(field.DeclaringType, field.Name)));
                }
            }
        }
        return findings;
    }

    /// <summary>The scene-wired fields of a component type, those of its base classes included.</summary>
    public static IEnumerable<FieldInfo> WiredFields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.DeclaringType!.Assembly == type.Assembly)
            .Where(f => f.GetCustomAttribute<InjectAttribute>() is null && f.GetCustomAttribute<OptionalWiringAttribute>() is null)
            .Where(f => IsWiredType(f.FieldType) || ElementType(f.FieldType) is { } element && IsWiredType(element));

    private static string? Problem(object? value)
    {
        if (value is null)
        {
            return "none";
        }
        if (value is IList list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is null)
                {
                    return $"a list whose slot {i} is none";
                }
            }
        }
        return null;
    }

    private static bool IsWiredType(Type type) =>
        typeof(EngineObject).IsAssignableFrom(type) || s_AssetTypes.Any(a => a.IsAssignableFrom(type));

    private static Type? ElementType(Type type) =>
        type.IsArray ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;
}
