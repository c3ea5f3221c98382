namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>The token check reply: whether the token is active.</summary>
public sealed class TokenCheckResult
{
    public bool active;
}
