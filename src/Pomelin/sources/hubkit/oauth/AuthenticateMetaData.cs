namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>The app's client credentials, trimmed, and how it shows the sign-in page.</summary>
public sealed class AuthenticateMetaData
{
    public AuthenticateMetaData(string applicationId, string secret, IAuthenticateSession authenticateSession)
    {
        ApplicationId = (applicationId ?? throw new ArgumentNullException(nameof(applicationId))).Trim();
        Secret = (secret ?? throw new ArgumentNullException(nameof(secret))).Trim();
        AuthenticateSession = authenticateSession ?? throw new ArgumentNullException(nameof(authenticateSession));
    }

    public string ApplicationId { get; }

    /// <summary>The client secret: only ever sent in token forms, never logged.</summary>
    public string Secret { get; }

    public IAuthenticateSession AuthenticateSession { get; }

    public override string ToString() => $"AuthenticateMetaData {{ ApplicationId = {ApplicationId}, Secret = *** }}";
}
