using Newtonsoft.Json;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Engine.Tasks;
using Pomelin.Shell;

namespace Pomelin.Sources.Sketchfab;

/// <summary>
/// The Sketchfab client: the browser sign-in (implicit grant, in SketchfabApi.Login.cs), the stored token, the
/// profile check, model searches and download addresses. Each operation runs as its own routine on the main thread
/// and reports through its callbacks there. The token goes only to the API's own origin; searches go without it.
/// </summary>
public sealed partial class SketchfabApi : Singleton<SketchfabApi>
{
    public const string PREF_SKETCHFAB_ACCESS_TOKEN = "sketchfab_token";
    public const double REQUEST_TIMEOUT_SECONDS = 5;

    private static SketchfabServices? s_Services;

    private SketchfabApiConfig m_Config = null!;
    private string m_AccessToken = "";
    private Task m_TokenRead = Task.CompletedTask;
    private Task m_TokenSaved = Task.CompletedTask;
    private bool m_TokenChanged;

    static SketchfabApi()
    {
        StaticState.Register(() => s_Services = null);
    }

    /// <summary>The protected store and the browser opener; the app's start sets them.</summary>
    public static SketchfabServices Services
    {
        get => s_Services ?? throw new InvalidOperationException("The Sketchfab services are set when the app starts.");
        set => s_Services = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Raised after a sign-in the user started came back with a token.</summary>
    public event Action? OnLogin;

    public SketchfabApiConfig Config => m_Config;

    public string LOGIN_URL => m_Config.SiteAddress + "/oauth2/authorize/?state=&response_type=token&client_id={0}";

    public string MY_PROFILE_API_URL => m_Config.ApiAddress + "/v3/me";

    public string MODEL_DOWNLOAD_URL => m_Config.ApiAddress + "/v3/models/{0}/download";

    public string SEARCH_MODEL_URL => m_Config.ApiAddress + "/v3/search?type=models";

    public string SEARCH_MY_MODEL_URL => m_Config.ApiAddress + "/v3/me/search?type=models";

    /// <summary>Completes once the stored token has been read and every token change so far has been stored.</summary>
    public Task TokenStored => Task.WhenAll(m_TokenRead, m_TokenSaved);

    /// <summary>Whether a token is held (it counts as valid only once <see cref="CheckAccess"/> succeeded).</summary>
    public bool HasAccessToken => m_AccessToken.Length > 0;

    protected override void Awake()
    {
        m_Config = SketchfabApiConfig.FromSettings();
        if (m_Config.ClientId.Length == 0)
        {
            Log.Warning("ClientId is empty. Please set.");
        }
        m_TokenRead = ReadStoredToken();
        SubscribeToLinks();
    }

    protected override void OnDestroy()
    {
        EndSignIn();
        UnsubscribeFromLinks();
    }

    /// <summary>Forgets the token, here and in the protected store.</summary>
    public void Logout() => SetAccessToken("");

    /// <summary>Keeps <paramref name="token"/> and stores it under "sketchfab_token".</summary>
    public void SetAccessToken(string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        m_AccessToken = token;
        m_TokenChanged = true;
        var earlier = m_TokenSaved;
        m_TokenSaved = SaveToken(earlier, token);
    }

    /// <summary>Checks the token against the profile; an empty token fails at once without a request.</summary>
    public void CheckAccess(Action<User> onSuccess, Action onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        CheckAccessAsync(onSuccess, onError).Forget(nameof(SketchfabApi));
    }

    /// <summary>Searches models with the filter (the bare search when none), without the token.</summary>
    public void SearchModels(ModelSearchOption? option, Action<ModelsApiResult> onSuccess, Action onError, Action<float>? onProgress) =>
        SearchModelsWithUrl(SEARCH_MODEL_URL + (option?.ToQueryString() ?? ""), onSuccess, onError, onProgress, false);

    /// <summary>Searches the signed-in user's own models, with the token.</summary>
    public void SearchMyModels(ModelSearchOption? option, Action<ModelsApiResult> onSuccess, Action onError, Action<float>? onProgress) =>
        SearchModelsWithUrl(SEARCH_MY_MODEL_URL + (option?.ToQueryString() ?? ""), onSuccess, onError, onProgress, true);

    /// <summary>One search request at <paramref name="url"/>, such as a reply's next or previous page.</summary>
    public void SearchModelsWithUrl(string url, Action<ModelsApiResult> onSuccess, Action onError, Action<float>? onProgress,
        bool needsToken)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        SearchAsync(url, onSuccess, onError, onProgress, needsToken).Forget(nameof(SketchfabApi));
    }

    /// <summary>
    /// The request for the model's download addresses, as a routine the caller awaits; <paramref name="onError"/>
    /// gets the reply's text (the error's when there is none). The package downloads nothing itself.
    /// </summary>
    public async Task GetModelDownloadInfo(Model model, Action<DownloadModelResult> onSuccess, Action<string> onError,
        Action<float>? onProgress = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        await m_TokenRead;
        var url = string.Format(MODEL_DOWNLOAD_URL, Uri.EscapeDataString(model.uid));
        HttpResponse response;
        try
        {
            response = await SendWithToken(url);
        }
        catch (Exception e) when (e is WebRequestException or ArgumentException)
        {
            var text = e is WebRequestException { Text.Length: > 0 } failed ? failed.Text : ErrorText(e);
            Log.Warning(text);
            onError(text);
            return;
        }
        DownloadModelResult result;
        try
        {
            result = SketchfabJson.Deserialize<DownloadModelResult>(response.Text);
        }
        catch (JsonException e)
        {
            Log.Warning($"The download information could not be read: {e.Message}");
            onError(e.Message);
            return;
        }
        onSuccess(result);
    }

    private async Task CheckAccessAsync(Action<User> onSuccess, Action onError)
    {
        Log.Info("sketchfab getProfile");
        await m_TokenRead;
        if (m_AccessToken.Length == 0)
        {
            onError();
            return;
        }
        User user;
        try
        {
            var response = await SendWithToken(MY_PROFILE_API_URL);
            user = SketchfabJson.Deserialize<User>(response.Text);
        }
        catch (Exception e) when (e is WebRequestException or ArgumentException)
        {
            Log.Warning($"The Sketchfab profile check failed: {ErrorText(e)} {(e as WebRequestException)?.Text}");
            onError();
            return;
        }
        catch (JsonException e)
        {
            Log.Warning($"The Sketchfab profile could not be read: {e.Message}");
            onError();
            return;
        }
        onSuccess(user);
    }

    private async Task SearchAsync(string url, Action<ModelsApiResult> onSuccess, Action onError, Action<float>? onProgress,
        bool needsToken)
    {
        ModelsApiResult result;
        try
        {
            if (needsToken)
            {
                await m_TokenRead;
            }
            var progress = new RequestProgress();
            var request = Get(url, needsToken) with { DownloadProgress = progress };
            var sending = AppHttpClient.Shared.SendAsync(request, DestroyCancellationToken);
            while (!sending.IsCompleted)
            {
                onProgress?.Invoke(progress.Value);
                await Frames.Next(DestroyCancellationToken);
            }
            var response = await sending;
            result = SketchfabJson.Deserialize<ModelsApiResult>(response.Text);
            result.results.RemoveAll(m => m is null);
        }
        catch (WebRequestException e)
        {
            Log.Warning(string.IsNullOrEmpty(e.Text) ? e.Error : e.Text);
            onError();
            return;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or UriFormatException)
        {
            Log.Warning($"A Sketchfab search could not be made or read: {e.Message}");
            onError();
            return;
        }
        Log.Info(result.ToString());
        onSuccess(result);
    }

    private static string ErrorText(Exception e) => e is WebRequestException failed ? failed.Error : e.Message;

    private Task<HttpResponse> SendWithToken(string url) =>
        AppHttpClient.Shared.SendAsync(Get(url, needsToken: true), DestroyCancellationToken);

    // The token only ever goes to the API's own origin, and redirects keep to it.
    private HttpRequest Get(string url, bool needsToken)
    {
        var request = HttpRequest.Get(url) with { TimeoutSeconds = REQUEST_TIMEOUT_SECONDS, Redirects = RedirectPolicy.SameOrigin };
        if (!needsToken)
        {
            return request;
        }
        if (!IsApiOrigin(url))
        {
            throw new ArgumentException("The token is sent only to the Sketchfab API's own address.", nameof(url));
        }
        return request with { Headers = new Dictionary<string, string> { ["Authorization"] = "Bearer " + m_AccessToken } };
    }

    private bool IsApiOrigin(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var target) && Uri.TryCreate(m_Config.ApiAddress, UriKind.Absolute, out var api) &&
        Uri.Compare(target, api, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;

    private async Task ReadStoredToken()
    {
        try
        {
            var store = await Services.OpenProtectedStore();
            var stored = await store.GetAsync(PREF_SKETCHFAB_ACCESS_TOKEN) ?? "";
            // A sign-in or sign-out while it was read wins over what was stored.
            if (!m_TokenChanged)
            {
                m_AccessToken = stored;
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning($"The stored Sketchfab sign-in could not be read: {e.Message}");
        }
    }

    // One save after the other, so the last change is the one kept.
    private static async Task SaveToken(Task earlier, string token)
    {
        await earlier;
        try
        {
            var store = await Services.OpenProtectedStore();
            await store.SetAsync(PREF_SKETCHFAB_ACCESS_TOKEN, token);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning($"The Sketchfab sign-in could not be stored: {e.Message}");
        }
    }

    private sealed class RequestProgress : IProgress<double>
    {
        private double m_Value;

        public float Value => (float)Volatile.Read(ref m_Value);

        public void Report(double value) => Volatile.Write(ref m_Value, value);
    }
}
