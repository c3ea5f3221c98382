namespace Pomelin.Engine.Injection;

/// <summary>A component that already exists in a scene.</summary>
internal sealed class ExistingRegistration : Registration
{
    public ExistingRegistration(Component component) : base(component.GetType())
    {
        Component = component;
    }

    public Component Component { get; }
}
