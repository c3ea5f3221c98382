using Pomelin.Sources.HubKit.Networking;

namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>
/// The kit's sign-in: the stored account, its check and renewal with the service, the browser sign-in's code exchange,
/// and authorised connections. Every operation runs on the main thread and reports there.
/// </summary>
public interface IAuthentication
{
    void Init(AuthenticateMetaData metaData);

    /// <summary>Whether an account is stored, loads and has an access token; any failure gives false.</summary>
    Task<bool> IsAuthorized();

    /// <summary>Confirms the stored account with the service, renewing it when it is no longer active.</summary>
    void AuthorizeWithExistAccount(Action<bool>? onExistAccountAuthSuccess, Action<HttpRequestFailException>? onAuthError);

    /// <summary>Renews the stored account's tokens at once; renewals asked for while one runs share it.</summary>
    void RefreshExistAccountForce(Action<bool>? onExistAccountAuthSuccess, Action<HttpRequestFailException>? onAuthError);

    /// <summary>Opens the authorise page; false when it could not be opened.</summary>
    bool BrowserAuthorized(string redirectUri, string scope, string state, string codeChallenge);

    /// <summary>Exchanges an authorisation code and stores the account; true only when an account with an access token was stored.</summary>
    void RegisterCode(string oauthCode, string redirectUri, string codeVerifier, Action<bool> onRegistered);

    /// <summary>Deletes the stored account (the service is not told: it offers no revocation).</summary>
    Task Logout();

    /// <summary>
    /// A connection to the service's <paramref name="requestPath"/> with the stored access token and the API version,
    /// not started. Without a stored account it fails with <see cref="OAuthLoadFailException"/>.
    /// </summary>
    Task<AuthorizedConnection> CreateAuthorizedHttpConnection(string requestPath, HTTPMethods method, IHttpParam? param,
        IReadOnlyDictionary<string, string>? headers);

    void OnCompleteBrowseAuthorize();
}
