/*
 * Signs the user in to the service with an authorization code, keeps the resulting tokens in a
 * store, checks and renews them, and puts the access token on REST calls. Services must be set
 * before the store is first opened, and Init must run before a sign-in, check or renewal can
 * succeed. BrowserAuthorized opens the sign-in page, and RegisterCode exchanges the code that
 * comes of it for tokens. The callback methods start a private task and leave its outcome to
 * Report or ReportRegistered. Within a check or renewal, store and parse failures become
 * HttpRequestFailException, the type the error callback takes.
 */
using Newtonsoft.Json;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;
using Pomelin.Sources.HubKit.Networking;

namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>
/// The process's one sign-in to the service. The account lives in the protected store under the account path; it is
/// deleted only when its record does not parse or the service refuses its renewal (400 to 499); a store failure is
/// reported and the account kept. Token forms, replies and the tokens themselves are never logged.
/// </summary>
public sealed class Authentication : IAuthentication
{
    public const string NotInitializedMessage = "Authentication is not initialized";
    public const string TokenPath = "/oauth/token";
    public const string TokenCheckPath = "/oauth/introspect";

    private static Authentication? s_Instance;
    private static AuthenticationServices? s_Services;

    /// <summary>
    /// The opening task is kept, not the store, so callers that arrive while it is still opening
    /// share one attempt.
    /// </summary>
    private Task<IProtectedStore>? m_Storage;
    /// <summary>
    /// Made on first use by Loader and dropped by Init.
    /// </summary>
    private IAuthLoader? _authLoader;
    private AuthenticateMetaData? _metaData;
    private BrowserAuthorizer? _browserAuthorizer;
    /// <summary>
    /// The latest renewal. While it runs it is shared; once it has ended, well or badly, the next
    /// request replaces it.
    /// </summary>
    private Task<bool>? m_Refresh;

    static Authentication()
    {
        // After a reset, Instance makes a fresh object that needs Init again, and Services throws
        // until it is set again.
        StaticState.Register(() =>
        {
            s_Instance = null;
            s_Services = null;
        });
    }

    private Authentication()
    {
    }

    public static Authentication Instance => s_Instance ??= new Authentication();

    /// <summary>The app's protected store and URL opener, set when the app starts.</summary>
    public static AuthenticationServices Services
    {
        get => s_Services ?? throw new InvalidOperationException("The kit's services are set when the app starts.");
        set => s_Services = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// May be called again to change the credentials: the loader is dropped and the authorizer
    /// rebuilt, while the opened store and a running renewal stay.
    /// </summary>
    public void Init(AuthenticateMetaData metaData)
    {
        _metaData = metaData ?? throw new ArgumentNullException(nameof(metaData));
        _authLoader = null;
        _browserAuthorizer = new BrowserAuthorizer(metaData.ApplicationId, metaData.AuthenticateSession);
    }

    /// <summary>
    /// Judges by the stored record alone and does not ask the service, so an expired token still
    /// counts. A record that cannot be read counts as not signed in.
    /// </summary>
    public async Task<bool> IsAuthorized()
    {
        try
        {
            return _metaData is not null && await LoadStoredAccount() is { AccessToken.Length: > 0 };
        }
        catch (HttpRequestFailException)
        {
            return false;
        }
    }

    /// <summary>
    /// A missing account is no error: it arrives as false in the success callback. A missing Init
    /// or a failed call goes to onAuthError.
    /// </summary>
    public void AuthorizeWithExistAccount(Action<bool>? onExistAccountAuthSuccess, Action<HttpRequestFailException>? onAuthError) =>
        Report(CheckExistAccount(), onExistAccountAuthSuccess, onAuthError).Forget("sign-in check");

    public void RefreshExistAccountForce(Action<bool>? onExistAccountAuthSuccess, Action<HttpRequestFailException>? onAuthError) =>
        Report(ForceRefresh(), onExistAccountAuthSuccess, onAuthError).Forget("sign-in renewal");

    public bool BrowserAuthorized(string redirectUri, string scope, string state, string codeChallenge)
    {
        if (_browserAuthorizer is null)
        {
            Log.Error(NotInitializedMessage);
            return false;
        }
        return _browserAuthorizer.BrowserAuthorize(redirectUri, scope, state, codeChallenge);
    }

    public void RegisterCode(string oauthCode, string redirectUri, string codeVerifier, Action<bool> onRegistered)
    {
        // Checked before the exchange starts, so a missing callback throws straight to the caller
        // and no code is sent.
        ArgumentNullException.ThrowIfNull(onRegistered);
        ReportRegistered(ExchangeCode(oauthCode, redirectUri, codeVerifier), onRegistered).Forget("code exchange");
    }

    /// <summary>
    /// Removes only the local record; the service is not told. The client credentials stay, so
    /// signing in again needs no new Init. A store failure is logged and not thrown, which lets the
    /// error paths that call this go on to throw their own failure.
    /// </summary>
    public async Task Logout()
    {
        try
        {
            await (await Storage()).DeleteAsync(PathUtil.OAuthFilePath);
        }
        catch (ProtectedStoreException e)
        {
            Log.Error($"The stored sign-in could not be deleted: {e.Message}");
        }
    }

    /// <summary>
    /// The connection comes back unstarted, together with the token its header was built from.
    /// Without a stored account the load failure reaches the caller.
    /// </summary>
    public async Task<AuthorizedConnection> CreateAuthorizedHttpConnection(string requestPath, HTTPMethods method, IHttpParam? param,
        IReadOnlyDictionary<string, string>? headers)
    {
        var token = await CurrentAccessToken();
        var url = new ApiUrl(EnvironmentConfig.HttpHostUrl, requestPath);
        var connection = ConnectionFactory.CreateHttpConnection(url, method, param, ApiHeader.GenerateHeader(headers, token))
            ?? throw new ArgumentOutOfRangeException(nameof(method), method, "no such request method");
        return new AuthorizedConnection(connection, token);
    }

    /// <summary>The stored access token, read afresh; <see cref="OAuthLoadFailException"/> without an account.</summary>
    public async Task<string> CurrentAccessToken() => (await (await Loader()).Load()).AccessToken;

    public void OnCompleteBrowseAuthorize() => _metaData?.AuthenticateSession.CleanUp();

    /// <summary>
    /// Goes from cheap to costly: no account gives false without a request, and a token reported
    /// active gives true without a write. A blank reply or one such as {"active":false} leads to a
    /// renewal, whose result becomes the answer.
    /// </summary>
    private async Task<bool> CheckExistAccount()
    {
        var metaData = RequireInit();
        var account = await LoadStoredAccount();
        if (account is null)
        {
            return false;
        }
        // A failed token check is passed on and the account kept.
        var reply = await new TokenGenerate(TokenCheckPath, new TokenCheckParam(metaData, account.AccessToken)).Request();
        if (!string.IsNullOrWhiteSpace(reply.Text))
        {
            TokenCheckResult? result;
            try
            {
                result = HubJson.Deserialize<TokenCheckResult>(reply.Text);
            }
            catch (JsonException)
            {
                // Ends the check instead of renewing: an unreadable reply says nothing about the
                // token.
                throw new HttpRequestFailException("The service's token check reply is not JSON.");
            }
            if (result is { active: true })
            {
                return true;
            }
        }
        return await SharedRefresh();
    }

    private async Task<bool> ForceRefresh()
    {
        RequireInit();
        return await SharedRefresh();
    }

    // Renewals asked for while one runs wait for it: with rotating refresh tokens a second one would present a spent
    // token and sign the user out.
    private Task<bool> SharedRefresh()
    {
        // No await lies between this test and the assignment, so two calls on one thread cannot
        // both start a renewal.
        if (m_Refresh is not { IsCompleted: false })
        {
            m_Refresh = Refresh();
        }
        return m_Refresh;
    }

    /// <summary>
    /// Reads the account again instead of taking it from the caller, so the refresh token sent is
    /// the one stored now. True means that the renewed account has been saved.
    /// </summary>
    private async Task<bool> Refresh()
    {
        var metaData = RequireInit();
        var account = await LoadStoredAccount();
        if (account is null)
        {
            return false;
        }
        IWebResponse reply;
        try
        {
            reply = await new TokenGenerate(TokenPath, new RefreshTokenParam(metaData, account.RefreshToken)).Request();
        }
        catch (HttpRequestFailException e) when (e.Response is { StatusCode: >= 400 and <= 499 })
        {
            // A 401 gets here and removes the account. A 503, a network error with status 0 or a
            // failure without a response does not match the filter, so the account stays. The
            // rethrow below still gives the caller the service's reply.
            Log.Warning($"The service refused to renew the sign-in (status {e.Response.StatusCode}); it is removed.");
            await Logout();
            throw;
        }
        // Without a new refresh token the old one stays valid (RFC 6749, section 6).
        var renewed = ReadTokenReply(reply, account.RefreshToken);
        if (renewed is null)
        {
            // The reply was unusable, so the account already stored is left as it was.
            return false;
        }
        await SaveAccount(renewed);
        return true;
    }

    /// <summary>
    /// Unlike Refresh, this turns its expected failures into a log entry and false, because
    /// RegisterCode's callback has no place for an error.
    /// </summary>
    private async Task<bool> ExchangeCode(string code, string redirectUri, string codeVerifier)
    {
        if (_metaData is null)
        {
            Log.Error(NotInitializedMessage);
            return false;
        }
        IWebResponse reply;
        try
        {
            reply = await new TokenGenerate(TokenPath, new GenerateTokenParam(_metaData, code, redirectUri, codeVerifier)).Request();
        }
        catch (HttpRequestFailException e)
        {
            Log.Warning($"The sign-in's code exchange failed (status {e.Response?.StatusCode ?? 0}).");
            return false;
        }
        // A first sign-in has no earlier refresh token to fall back on, hence the null.
        var account = ReadTokenReply(reply, null);
        if (account is null)
        {
            return false;
        }
        try
        {
            await SaveAccount(account);
        }
        catch (HttpRequestFailException e)
        {
            Log.Error(e.Message);
            return false;
        }
        return true;
    }

    // An account only with an access token; none for a reply that is not a JSON object.
    private static OAuthAccount? ReadTokenReply(IWebResponse reply, string? previousRefreshToken)
    {
        OAuthAccount? account;
        try
        {
            account = OAuthAccount.FromJson(reply.Text);
        }
        catch (JsonException)
        {
            Log.Warning("The service's token reply is not JSON; nothing is stored.");
            return null;
        }
        // The pattern also fails for a null account. Testing here, before any save, keeps a bad
        // reply from overwriting a usable record.
        if (account is not { AccessToken.Length: > 0 })
        {
            Log.Warning("The service's token reply holds no access token; nothing is stored.");
            return null;
        }
        // With "r1" stored, a renewal reply without a refresh token is saved with "r1"; a reply
        // that brings "r2" keeps "r2".
        if (account.RefreshToken.Length == 0 && previousRefreshToken is not null)
        {
            account.RefreshToken = previousRefreshToken;
        }
        return account;
    }

    // None when no account is stored. A record that does not parse is deleted; a store failure keeps it.
    private async Task<OAuthAccount?> LoadStoredAccount()
    {
        try
        {
            // Awaited inside the try so that a ProtectedStoreException from opening the store is
            // converted too, not just one from reading.
            var loader = await Loader();
            return await loader.IsLoadable() ? await loader.Load() : null;
        }
        catch (ProtectedStoreException e)
        {
            throw new HttpRequestFailException("The stored sign-in could not be read: " + e.Message);
        }
        catch (Exception e) when (e is JsonException or OAuthLoadFailException)
        {
            // Deleted first, so that the damaged record does not fail every later check as well.
            await Logout();
            throw new HttpRequestFailException("The stored sign-in was damaged and is removed.");
        }
    }

    private async Task SaveAccount(OAuthAccount account)
    {
        try
        {
            await account.Save(PathUtil.OAuthFilePath, await Storage());
        }
        catch (ProtectedStoreException e)
        {
            throw new HttpRequestFailException("The sign-in could not be stored: " + e.Message);
        }
    }

    /// <summary>
    /// If the store cannot be opened nothing is assigned, and the next call tries again.
    /// </summary>
    private async Task<IAuthLoader> Loader() => _authLoader ??= new OAuthLoader(PathUtil.OAuthFilePath, await Storage());

    private Task<IProtectedStore> Storage()
    {
        // A store that failed to open is tried again next time.
        if (m_Storage is null || m_Storage.IsFaulted)
        {
            // Throws when Services is not set; m_Storage then keeps its earlier value, so a later
            // call can still succeed.
            m_Storage = Services.OpenProtectedStore();
        }
        return m_Storage;
    }

    /// <summary>
    /// Throws the type that Report passes on unchanged, so a missing Init reaches the error
    /// callback with this message and no response.
    /// </summary>
    private AuthenticateMetaData RequireInit() => _metaData ?? throw new HttpRequestFailException(NotInitializedMessage);

    // Exactly one of the two callbacks, whatever went wrong.
    private static async Task Report(Task<bool> work, Action<bool>? onSuccess, Action<HttpRequestFailException>? onError)
    {
        bool result;
        try
        {
            result = await work;
        }
        catch (HttpRequestFailException e)
        {
            onError?.Invoke(e);
            return;
        }
        catch (Exception e)
        {
            // Takes what the private methods did not convert, such as unset Services, and wraps it
            // because the callback accepts only HttpRequestFailException.
            Log.Exception(e, "the sign-in check");
            onError?.Invoke(new HttpRequestFailException(e.Message));
            return;
        }
        // Called outside the try, so an exception from the callback itself cannot set off onError
        // as a second call.
        onSuccess?.Invoke(result);
    }

    private static async Task ReportRegistered(Task<bool> work, Action<bool> onRegistered)
    {
        bool result;
        try
        {
            result = await work;
        }
        catch (Exception e)
        {
            // ExchangeCode has already turned its expected failures into false; whatever else goes
            // wrong is logged here and reported as false too.
            Log.Exception(e, "the sign-in's code exchange");
            result = false;
        }
        // Outside the try for the same reason as in Report: a throwing callback is not called
        // twice.
        onRegistered(result);
    }
}
