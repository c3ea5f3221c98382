namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>The permissions the app asks the service for, in the order the scope text lists them.</summary>
[Flags]
public enum ScopeKind
{
    Default = 1,
    Heart = 2,
}
