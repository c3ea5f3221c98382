namespace Pomelin.Engine;

/// <summary>
/// Marks a field that may rightly refer to nothing, with the reason: a public field of a behaviour that its scene or
/// template may leave empty, or a resource path constant of a development aid that ships no content. Every other
/// public field of a behaviour that refers to an object, a component or an asset is expected to be set once the
/// behaviour is built and awake, and every resource path the code names is expected to resolve.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class OptionalWiringAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}
