using Pomelin.Sources.HubKit.Networking;

namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>Builds the service's authorise page address and has the session show it.</summary>
public sealed class BrowserAuthorizer
{
    public const string AuthorizePath = "/oauth/authorize";

    private readonly string _applicationId;
    private readonly IAuthenticateSession _session;

    public BrowserAuthorizer(string applicationId, IAuthenticateSession session)
    {
        _applicationId = applicationId ?? throw new ArgumentNullException(nameof(applicationId));
        _session = session ?? throw new ArgumentNullException(nameof(session));
    }

    /// <summary>The authorise page of one attempt (PKCE "S256").</summary>
    public string AuthorizeUrl(string redirectUri, string scope, string state, string codeChallenge)
    {
        var form = new HttpForm();
        form.AddField("client_id", _applicationId);
        form.AddField("response_type", "code");
        form.AddField("redirect_uri", redirectUri);
        form.AddField("scope", scope);
        form.AddField("code_challenge_method", "S256");
        form.AddField("code_challenge", codeChallenge);
        form.AddField("state", state);
        return EnvironmentConfig.HttpHostUrl + AuthorizePath + "?" + form.ToUrlEncoded();
    }

    /// <summary>Opens the authorise page; false when it could not be opened.</summary>
    public bool BrowserAuthorize(string redirectUri, string scope, string state, string codeChallenge) =>
        _session.OpenURL(AuthorizeUrl(redirectUri, scope, state, codeChallenge), redirectUri);
}
