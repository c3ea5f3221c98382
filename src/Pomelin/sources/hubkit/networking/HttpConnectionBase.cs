using System.Net.Http;
using Pomelin.Engine.Net;
using Pomelin.Shell;

namespace Pomelin.Sources.HubKit.Networking;

/// <summary>
/// One request over the app's HTTP client. The transfer runs in the background; the host polls it once per frame on
/// the main thread, reports progress and, when it has ended, calls exactly one result callback.
/// </summary>
public abstract class HttpConnectionBase : IHttpConnection
{
    /// <summary>The error text of a request cut off by the end of its host.</summary>
    public const string CancelledMessage = "cancelled";

    private readonly CancellationTokenSource m_Cancel = new();
    private readonly FractionReport m_Download = new();
    private readonly FractionReport m_Upload = new();
    private HttpRequest? m_Request;
    private Task<HttpResponse>? m_Transfer;
    private bool m_Ended;

    protected HttpConnectionBase(IHttpUrl url, IHttpParam? param, HttpHeader? header)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Param = param;
        Header = header;
    }

    public ResponseComplete? OnSuccess { get; set; }

    public RequestDownloadProgress? OnDownloadProgress { get; set; }

    public RequestUploadProgress? OnUploadProgress { get; set; }

    public ResponseError? OnError { get; set; }

    public long MaxResponseBytes { get; set; } = HttpRequest.DefaultMaxResponseBytes;

    public RedirectPolicy Redirects { get; set; } = RedirectPolicy.SameOrigin;

    protected IHttpUrl Url { get; }

    protected IHttpParam? Param { get; }

    protected HttpHeader? Header { get; }

    public void RequestAsync(double timeoutSeconds)
    {
        Send(timeoutSeconds);
        HttpConnectionHost.Instance.Run(this);
    }

    /// <summary>The request as this kind of connection sends it, before time-out, progress and headers are set.</summary>
    protected abstract HttpRequest BuildRequest();

    /// <summary>The URL with "?" and the form's text whenever a param is given, even an empty one.</summary>
    protected string UrlWithQuery() =>
        Param is null ? Url.FullPath() : Url.FullPath() + "?" + Param.GetParam().ToUrlEncoded();

    /// <summary>Polled once per frame by the host: true when the connection has ended and called back.</summary>
    internal bool Poll()
    {
        if (m_Ended)
        {
            return true;
        }
        if (!IsComplete())
        {
            ReportProgress();
            return false;
        }
        OnComplete();
        return true;
    }

    /// <summary>Ends a request whose host is gone: it fails once as a network error, so no caller waits for ever.</summary>
    internal void Cancel()
    {
        if (m_Ended)
        {
            return;
        }
        m_Ended = true;
        m_Cancel.Cancel();
        OnError?.Invoke(new HttpRequestFailException(
            WebResponse.NetworkError(m_Request!.Method.Method, new Uri(m_Request.Url), CancelledMessage)));
    }

    internal bool IsComplete() => m_Transfer is { IsCompleted: true };

    internal float GetDownloadProgression() => m_Download.Fraction;

    internal float GetUploadProgression() => m_Upload.Fraction;

    private void Send(double timeoutSeconds)
    {
        if (m_Request is not null)
        {
            throw new InvalidOperationException("A connection is started once.");
        }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var request = BuildRequest();
        foreach (var (key, value) in request.Headers)
        {
            headers[key] = value;
        }
        SetHeaders(headers);
        m_Request = request with
        {
            Headers = headers,
            TimeoutSeconds = timeoutSeconds,
            MaxResponseBytes = MaxResponseBytes,
            Redirects = Redirects,
            DownloadProgress = m_Download,
            UploadProgress = m_Upload,
        };
        m_Transfer = AppHttpClient.Shared.SendAsync(m_Request, m_Cancel.Token);
    }

    private void SetHeaders(Dictionary<string, string> headers)
    {
        foreach (var (key, value) in Header?.Header ?? new Dictionary<string, string>())
        {
            headers[key] = value;
        }
    }

    private void ReportProgress()
    {
        OnDownloadProgress?.Invoke(GetDownloadProgression());
        OnUploadProgress?.Invoke(GetUploadProgression());
    }

    private void OnComplete()
    {
        m_Ended = true;
        ReportProgress();
        var response = GetData();
        if (IsError(response))
        {
            OnError?.Invoke(new HttpRequestFailException(response));
        }
        else
        {
            OnSuccess?.Invoke(response);
        }
    }

    private static bool IsError(WebResponse response) => response.IsHttpError || response.IsNetworkError;

    // A fresh snapshot of the ended transfer.
    private WebResponse GetData()
    {
        var method = m_Request!.Method.Method;
        var uri = new Uri(m_Request.Url);
        if (m_Transfer!.IsCompletedSuccessfully)
        {
            var response = m_Transfer.GetAwaiter().GetResult();
            return WebResponse.Success(method, uri, response.ResponseCode, HeadersOf(response.Headers), response.Bytes);
        }
        var failure = m_Transfer.Exception?.InnerException;
        if (failure is WebRequestException { ResponseCode: >= 400 } http)
        {
            return WebResponse.HttpError(method, uri, http.ResponseCode, HeadersOf(http.Headers),
                System.Text.Encoding.UTF8.GetBytes(http.Text ?? ""), http.Error);
        }
        return WebResponse.NetworkError(method, uri, failure switch
        {
            WebRequestException web => web.Error,
            null => CancelledMessage,
            _ => failure.Message,
        });
    }

    private static IReadOnlyDictionary<string, string> HeadersOf(ResponseHeaders headers)
    {
        var flat = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, _) in headers)
        {
            flat[name] = headers.Get(name)!;
        }
        return flat;
    }

    // The client reports from its own threads; the main thread reads the latest fraction once per frame.
    private sealed class FractionReport : IProgress<double>
    {
        private volatile float m_Fraction;

        public float Fraction => m_Fraction;

        public void Report(double value) => m_Fraction = (float)Math.Clamp(value, 0, 1);
    }
}
