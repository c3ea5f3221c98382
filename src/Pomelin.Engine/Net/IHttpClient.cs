namespace Pomelin.Engine.Net;

/// <summary>
/// The engine's HTTP client. Every failure is a <see cref="WebRequestException"/>, except a cancellation by the
/// caller's token, which is an <see cref="OperationCanceledException"/>, and a malformed request, which is an
/// <see cref="ArgumentException"/> thrown before anything is sent. Redirects are followed only as far as the request's
/// <see cref="HttpRequest.Redirects"/> allows; a refused one is a failure, never taken as the answer.
/// </summary>
public interface IHttpClient
{
    /// <summary>Sends the request and reads the whole response body into memory.</summary>
    Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default);

    /// <summary>
    /// Streams the response body into the file at <paramref name="path"/> (an absolute path in an existing folder).
    /// The body goes to a temporary file beside it, which replaces the file only when complete; on any failure
    /// the temporary file is removed and a file already at the path is left as it was.
    /// </summary>
    Task<HttpDownloadResult> DownloadFileAsync(HttpRequest request, string path, CancellationToken cancellationToken = default);

    /// <summary>Forgets every cookie the client has kept.</summary>
    void ClearCookies();
}
