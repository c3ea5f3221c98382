using Newtonsoft.Json;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;
using Pomelin.Sources.HubKit.Networking;
using Pomelin.Sources.HubKit.OAuth;

namespace Pomelin.Sources.HubKit.Api;

/// <summary>
/// One authorised call of the service's REST API: built by a route, sent once, and ended by exactly one of its two
/// callbacks on the main thread. A 401 is answered by one renewal of the sign-in and one retry; every failure arrives
/// as an <see cref="ApiErrorFormat"/>, never as an exception.
/// </summary>
public abstract class ApiRequestBase<T>
{
    protected ApiRequestBase(string requestPath)
    {
        RequestPath = requestPath ?? throw new ArgumentNullException(nameof(requestPath));
    }

    /// <summary>Path and query below the service's address, e.g. "/api/account".</summary>
    public string RequestPath { get; }

    public HTTPMethods Methods { get; set; } = HTTPMethods.Get;

    public Dictionary<string, string>? Headers { get; set; }

    /// <summary>The query (GET, HEAD, DELETE) or the body (POST, PUT).</summary>
    public IHttpParam? Params { get; set; }

    private int? m_Timeout;

    /// <summary>The time-out of each request sent, in seconds; unset, the settings' request time-out.</summary>
    public int Timeout
    {
        get => m_Timeout ?? EnvironmentConfig.RequestTimeoutSeconds;
        set => m_Timeout = value;
    }

    /// <summary>The most body bytes a reply may have; unset, the HTTP client's default.</summary>
    public long MaxResponseBytes { get; set; } = Engine.Net.HttpRequest.DefaultMaxResponseBytes;

    /// <summary>Which redirects are followed; unset, those to the service itself, with the bearer.</summary>
    public Engine.Net.RedirectPolicy Redirects { get; set; } = Engine.Net.RedirectPolicy.SameOrigin;

    public RequestDownloadProgress? OnDownloadProgress { get; set; }

    public RequestUploadProgress? OnUploadProgress { get; set; }

    public IAuthentication Authenticate { get; set; } = Authentication.Instance;

    protected abstract ResponseConverterBase<T> ResponseConverter { get; }

    public void SendRequest(Action<T, ApiLinksFormat> onSuccess, Action<ApiErrorFormat> onError) =>
        SendRequest(onSuccess, null, onError);

    public void SendRequest(Action<T, ApiLinksFormat> onSuccess, Action<float>? onProgress, Action<ApiErrorFormat> onError)
    {
        ArgumentNullException.ThrowIfNull(onError);
        if (onProgress is not null)
        {
            OnDownloadProgress = progress => onProgress(progress);
        }
        RequestCommon(onSuccess, onError).Forget("VRoid Hub request");
    }

    public void SendRequest(Action<T> onSuccess, Action<ApiErrorFormat> onError) => SendRequest(onSuccess, null, onError);

    public void SendRequest(Action<T> onSuccess, Action<float>? onProgress, Action<ApiErrorFormat> onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        SendRequest((data, _) => onSuccess(data), onProgress, onError);
    }

    // The callbacks are called outside the request's own error handling, so a throwing one cannot be reported twice.
    private async Task RequestCommon(Action<T, ApiLinksFormat> onSuccess, Action<ApiErrorFormat> onError)
    {
        Outcome outcome;
        try
        {
            outcome = await AuthorizedRequest();
        }
        catch (Exception e)
        {
            Log.Exception(e, "a VRoid Hub request");
            outcome = new Outcome(KitErrors.Of(KitErrors.UnknownError, e.Message));
        }
        if (outcome.Error is { } failure)
        {
            Log.Warning($"VRoid Hub {Methods} {PathWithoutQuery()} failed: {failure.code}");
            onError(failure);
        }
        else if (outcome.HasData)
        {
            onSuccess(outcome.Data!, outcome.Links!);
        }
    }

    private async Task<Outcome> AuthorizedRequest()
    {
        var (sent, refusal) = await Connect();
        if (sent is null)
        {
            return new Outcome(refusal);
        }
        var (response, failure) = await Run(sent.Connection);
        if (response is not null)
        {
            return Convert(response);
        }
        if (failure!.Response is { StatusCode: 401 })
        {
            return await RefreshAndRetry(sent.AccessToken);
        }
        return new Outcome(ConvertFailure(failure));
    }

    // One renewal (shared with the other requests that met a 401 meanwhile) and one retry with its token.
    private async Task<Outcome> RefreshAndRetry(string sentToken)
    {
        var (retry, refusal) = await Connect();
        if (retry is null)
        {
            return new Outcome(refusal);
        }
        if (retry.AccessToken == sentToken)
        {
            var refreshed = new TaskCompletionSource<(bool Renewed, HttpRequestFailException? Failure)>();
            Authenticate.RefreshExistAccountForce(renewed => refreshed.SetResult((renewed, null)), e => refreshed.SetResult((false, e)));
            var (renewed, refreshFailure) = await refreshed.Task;
            if (refreshFailure is not null)
            {
                return new Outcome(KitErrors.Of(KitErrors.UnknownError, refreshFailure.Message));
            }
            if (!renewed)
            {
                return new Outcome(KitErrors.Of(KitErrors.AuthorizedError, KitErrors.AuthorizeRequestFailMessage));
            }
            (retry, refusal) = await Connect();
            if (retry is null)
            {
                return new Outcome(refusal);
            }
        }
        var (response, failure) = await Run(retry.Connection);
        return response is not null ? Convert(response) : new Outcome(ConvertFailure(failure!));
    }

    // The connection with the stored token, or the error that stands for a missing or unreadable sign-in.
    private async Task<(AuthorizedConnection? Connection, ApiErrorFormat Refusal)> Connect()
    {
        try
        {
            return (await Authenticate.CreateAuthorizedHttpConnection(RequestPath, Methods, Params, Headers), null!);
        }
        catch (Exception e) when (e is OAuthLoadFailException or JsonException)
        {
            return (null, KitErrors.Of(KitErrors.AuthorizedError, KitErrors.AuthorizeRequestFailMessage));
        }
        catch (Exception e) when (e is ProtectedStoreException or ConfigurationException or UriFormatException)
        {
            return (null, KitErrors.Of(KitErrors.UnknownError, e.Message));
        }
    }

    private async Task<(IWebResponse? Response, HttpRequestFailException? Failure)> Run(IHttpConnection connection)
    {
        var done = new TaskCompletionSource<(IWebResponse?, HttpRequestFailException?)>();
        connection.OnSuccess = response => done.TrySetResult((response, null));
        connection.OnError = failure => done.TrySetResult((null, failure));
        connection.OnDownloadProgress = OnDownloadProgress;
        connection.OnUploadProgress = OnUploadProgress;
        connection.MaxResponseBytes = MaxResponseBytes;
        connection.Redirects = Redirects;
        connection.RequestAsync(Timeout);
        return await done.Task;
    }

    private Outcome Convert(IWebResponse response)
    {
        var outcome = new Outcome(null);
        ResponseConverter.Convert(response, (data, links) => outcome = new Outcome(null, true, data, links),
            error => outcome = new Outcome(error));
        return outcome;
    }

    private static ApiErrorFormat ConvertFailure(HttpRequestFailException failure) =>
        failure.Response is { } response
            ? ResponseConverterBase<T>.ConvertError(response)
            : KitErrors.Of(KitErrors.UnknownError, failure.Message);

    private string PathWithoutQuery() => RequestPath.Split('?')[0];

    private readonly record struct Outcome(ApiErrorFormat? Error, bool HasData = false, T? Data = default, ApiLinksFormat? Links = null);
}
