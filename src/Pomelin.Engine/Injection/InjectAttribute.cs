namespace Pomelin.Engine.Injection;

/// <summary>
/// Marks a field to be filled, or a method to be called with resolved arguments, when a
/// <see cref="ContainerBuilder"/> that registers the declaring object builds, or when <see cref="ServiceScope.Inject"/>
/// wires it. Any visibility; base classes count.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class InjectAttribute : Attribute
{
}
