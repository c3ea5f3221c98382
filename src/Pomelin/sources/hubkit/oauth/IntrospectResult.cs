namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>The introspection reply: whether the token is active.</summary>
public sealed class IntrospectResult
{
    public bool active;
}
