/*
 * Sends HTTP requests through one shared HttpClient and turns transport failures into
 * WebRequestException. SendAsync and DownloadFileAsync both check the request, open a
 * RequestDeadline that spans the whole try, and let SendFollowingRedirectsAsync send hop after hop
 * until a response is no redirect. The body then goes through CopyWithLimitAsync, into memory or
 * into a temporary file that is renamed over the target. An exception on the way meets Translate
 * in a catch filter, and the finally block releases the response on success and failure alike.
 * Calls share the connections and, when enabled, the cookie container.
 */
using System.Net;
using System.Net.Http;

namespace Pomelin.Engine.Net;

/// <summary>The engine's <see cref="IHttpClient"/> over <see cref="HttpClient"/>.</summary>
public sealed class SystemHttpClient : IHttpClient, IDisposable
{
    private const int CopyBufferBytes = 81920;

    // The longest timeout CancellationTokenSource.CancelAfter accepts, in seconds.
    private const double MaxTimeoutSeconds = int.MaxValue / 1000.0;

    /// <summary>
    /// Compared by exact case, so a custom method named "get" is refused.
    /// </summary>
    private static readonly HashSet<string> s_Methods = new(StringComparer.Ordinal) { "GET", "POST", "PUT", "DELETE", "HEAD" };

    private readonly HttpClient m_Client;
    /// <summary>
    /// Null unless the options enable cookies.
    /// </summary>
    private readonly CookieContainer? m_Cookies;

    public SystemHttpClient(HttpClientOptions? options = null)
    {
        options ??= new HttpClientOptions();
        if (options.MaxConnectionsPerServer < 1)
        {
            throw new ArgumentException("At least one connection per server is needed.", nameof(options));
        }
        var handler = new SocketsHttpHandler
        {
            UseCookies = options.UseCookies,
            AutomaticDecompression = options.AutomaticDecompression ? DecompressionMethods.All : DecompressionMethods.None,
            // Redirects are ours to check (RedirectFollower): the handler would carry our headers to any host.
            AllowAutoRedirect = false,
            MaxConnectionsPerServer = options.MaxConnectionsPerServer,
        };
        // The container is made here rather than left to the handler, so that ClearCookies reaches
        // the same instance the handler fills.
        if (options.UseCookies)
        {
            m_Cookies = new CookieContainer();
            handler.CookieContainer = m_Cookies;
        }
        // Each request brings its own time-out (RequestDeadline).
        m_Client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public async Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        // Stays outside the try block, so a malformed request surfaces as a plain
        // ArgumentException before the time-out starts running.
        CheckRequest(request);
        using var deadline = new RequestDeadline(request.TimeoutSeconds, cancellationToken);
        HttpResponseMessage? response = null;
        try
        {
            // If this throws, response is still null, and Translate reports code 0 with empty
            // headers.
            response = await SendFollowingRedirectsAsync(request, "", deadline.Token).ConfigureAwait(false);
            var headers = ResponseHeaders.From(response);
            // An error response is read before its status is judged, so that its text can go into
            // the exception. MaxResponseBytes applies to it too: a 404 with an oversized body
            // fails as too large, not as a 404.
            var bytes = await ReadBodyAsync(request, response, deadline.Token).ConfigureAwait(false);
            if ((int)response.StatusCode >= 400)
            {
                throw ProtocolError(response, headers, HttpResponse.DecodeText(bytes, headers));
            }
            return new HttpResponse((long)response.StatusCode, headers, bytes);
        }
        catch (Exception e) when (Translate(e, response, deadline, cancellationToken, "") is { } failure)
        {
            // Translate runs in the filter, so an exception for which it gives null is not caught
            // here and keeps its type and stack trace.
            throw failure;
        }
        finally
        {
            Release(response);
        }
    }

    public async Task<HttpDownloadResult> DownloadFileAsync(HttpRequest request, string path,
        CancellationToken cancellationToken = default)
    {
        var target = CheckedDownloadPath(path);
        CheckRequest(request);
        using var deadline = new RequestDeadline(request.TimeoutSeconds, cancellationToken);
        HttpResponseMessage? response = null;
        string? temporary = null;
        try
        {
            response = await SendFollowingRedirectsAsync(request, null, deadline.Token).ConfigureAwait(false);
            var headers = ResponseHeaders.From(response);
            if ((int)response.StatusCode >= 400)
            {
                // The error body is neither read nor saved, hence the null text, and no temporary
                // file exists yet.
                throw ProtocolError(response, headers, text: null);
            }
            var length = response.Content.Headers.ContentLength;
            // Without an announced length this comparison with null is false, and
            // CopyWithLimitAsync enforces the limit while reading.
            if (length > request.MaxResponseBytes)
            {
                throw DataProcessingError(response, WebRequestErrors.ResponseTooLarge);
            }

            // A hidden name beside the target, so the final rename stays on one file system.
            temporary = Path.Combine(Path.GetDirectoryName(target)!, "." + Guid.NewGuid().ToString("N") + ".download");
            var tracker = new ProgressTracker(request.DownloadProgress, length);
            long written;
            // The name is set before the file is created, so the finally block also covers a
            // failure in this step; deleting a file that was never made raises no error.
            var file = OnDisk(response, () => new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None,
                CopyBufferBytes, useAsync: true));
            await using (file.ConfigureAwait(false))
            {
                var source = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                await using (source.ConfigureAwait(false))
                {
                    written = await CopyWithLimitAsync(source, file, request.MaxResponseBytes, response, tracker, deadline.Token)
                        .ConfigureAwait(false);
                }
                // Forces the data to disk before the rename, so the target's name is not given to
                // a file whose content still sits in the operating system's cache.
                OnDisk(response, () => file.Flush(flushToDisk: true));
            }
            // Has to come after the block above has closed the file: it was opened with
            // FileShare.None, and Windows would refuse to move it while open.
            OnDisk(response, () => File.Move(temporary, target, overwrite: true));
            // The temporary name is gone after the move; null tells the finally block that there
            // is nothing to delete.
            temporary = null;
            tracker.Complete();
            return new HttpDownloadResult((long)response.StatusCode, headers, written);
        }
        catch (Exception e) when (Translate(e, response, deadline, cancellationToken, null) is { } failure)
        {
            throw failure;
        }
        finally
        {
            Release(response);
            if (temporary is not null)
            {
                DeleteQuietly(temporary);
            }
        }
    }

    public void ClearCookies()
    {
        if (m_Cookies is null)
        {
            return;
        }
        // CookieContainer has no method to empty it, so each cookie is marked expired, which keeps
        // it from being sent again.
        foreach (Cookie cookie in m_Cookies.GetAllCookies())
        {
            cookie.Expired = true;
        }
    }

    public void Dispose() => m_Client.Dispose();

    /// <summary>
    /// Sends the request and each redirect its policy allows, and gives the first response that is not one. A refused
    /// redirect fails with the <see cref="WebRequestException"/> of <see cref="RedirectFollower"/>.
    /// </summary>
    private async Task<HttpResponseMessage> SendFollowingRedirectsAsync(HttpRequest request, string? failureText,
        CancellationToken token)
    {
        // One follower serves the whole chain, because it counts the hops and remembers the
        // addresses visited.
        var redirects = new RedirectFollower(request, failureText);
        var current = request;
        while (true)
        {
            // An HttpRequestMessage can be sent only once, so each hop gets a new one with new
            // content.
            var message = CreateMessage(current);
            HttpResponseMessage response;
            try
            {
                // ResponseHeadersRead returns before the body has arrived. By default HttpClient
                // would buffer the body first, ahead of the size check and the streaming to a
                // file.
                response = await m_Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                    .ConfigureAwait(false);
            }
            catch
            {
                // No response came back to carry the message, so Release cannot dispose it later.
                message.Dispose();
                throw;
            }
            HttpRequest? next;
            try
            {
                next = redirects.Next(current, response);
            }
            catch
            {
                // The caller has not received this response when a redirect is refused, so it must
                // be released here.
                Release(response);
                throw;
            }
            if (next is null)
            {
                return response;
            }
            // An unread response can hold its connection. With MaxConnectionsPerServer at 1, the
            // next hop to the same host could otherwise wait for it until the time-out.
            Release(response);
            current = next;
        }
    }

    /// <summary>
    /// Disposing a response does not dispose its request message, so both are done here, the
    /// message first while the response still refers to it. Null, meaning that no response arrived,
    /// is accepted.
    /// </summary>
    private static void Release(HttpResponseMessage? response)
    {
        if (response is null)
        {
            return;
        }
        response.RequestMessage?.Dispose();
        response.Dispose();
    }

    private static void CheckRequest(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!s_Methods.Contains(request.Method.Method))
        {
            throw new ArgumentException($"Method {request.Method} is not supported.", nameof(request));
        }
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"Not an http or https address: \"{request.Url}\".", nameof(request));
        }
        // NaN would slip through both comparisons, so IsFinite is needed. The upper bound keeps
        // RequestDeadline's CancelAfter from throwing.
        if (!double.IsFinite(request.TimeoutSeconds) || request.TimeoutSeconds <= 0 || request.TimeoutSeconds > MaxTimeoutSeconds)
        {
            throw new ArgumentException($"Time-out of {request.TimeoutSeconds} s is out of range.", nameof(request));
        }
        // Zero is allowed and accepts only an empty body.
        if (request.MaxResponseBytes < 0)
        {
            throw new ArgumentException("The response size limit is negative.", nameof(request));
        }
        foreach (var (name, value) in request.Headers)
        {
            RequestHeaders.Check(name, value);
        }
    }

    private static HttpRequestMessage CreateMessage(HttpRequest request)
    {
        var uri = new Uri(request.Url, UriKind.Absolute);
        var content = request.Body?.CreateContent();
        if (content is not null && request.UploadProgress is not null)
        {
            // The header loop below then works on the wrapper, since that is the content the
            // message sends.
            content = new UploadProgressContent(content, request.UploadProgress);
        }
        var message = new HttpRequestMessage(request.Method, uri) { Content = content };
        foreach (var (name, value) in request.Headers)
        {
            // Gives false for names that belong to the content, such as "Content-Type"; those are
            // set on the body below.
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }
            if (content is null)
            {
                // The message has not been returned yet, so nobody else could dispose it.
                message.Dispose();
                throw new ArgumentException($"Header \"{name}\" describes a body, but the request has none.", nameof(request));
            }
            // Removed first, so the request's value replaces the body's own instead of joining it.
            content.Headers.Remove(name);
            content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private static string CheckedDownloadPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Refuses "data/a.bin" as relative and "/data/" for having no file name.
        if (!Path.IsPathFullyQualified(path) || string.IsNullOrEmpty(Path.GetFileName(path)))
        {
            throw new ArgumentException($"Not an absolute file path: \"{path}\".", nameof(path));
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is null || !Directory.Exists(folder))
        {
            throw new ArgumentException($"The folder of \"{path}\" does not exist.", nameof(path));
        }
        // Normalized, so "/data/x/../a.bin" becomes "/data/a.bin" and the temporary file lands in
        // the folder checked above.
        return Path.GetFullPath(path);
    }

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request, HttpResponseMessage response, CancellationToken token)
    {
        var tracker = new ProgressTracker(request.DownloadProgress, response.Content.Headers.ContentLength);
        if (request.Method == HttpMethod.Head)
        {
            // Content-Length of a HEAD response describes a body that is not sent.
            tracker.Complete();
            return Array.Empty<byte>();
        }
        // The body ends up in one array, so a larger MaxResponseBytes is capped at the longest
        // array the runtime allows. This also keeps the cast of the length to int in range.
        var limit = Math.Min(request.MaxResponseBytes, Array.MaxLength);
        var length = response.Content.Headers.ContentLength;
        if (length > limit)
        {
            throw DataProcessingError(response, WebRequestErrors.ResponseTooLarge);
        }
        // Sized by the announced length, so a large body is not copied again each time the buffer grows.
        using var buffer = length is > 0 ? new MemoryStream((int)length.Value) : new MemoryStream();
        var source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (source.ConfigureAwait(false))
        {
            await CopyWithLimitAsync(source, buffer, limit, response, tracker, token).ConfigureAwait(false);
        }
        // Without an announced length this is the only progress the receiver is told.
        tracker.Complete();
        // A body of exactly the announced length is the buffer itself.
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    private static async Task<long> CopyWithLimitAsync(Stream source, Stream destination, long limit,
        HttpResponseMessage response, ProgressTracker tracker, CancellationToken token)
    {
        var buffer = new byte[CopyBufferBytes];
        long total = 0;
        while (true)
        {
            var read = await source.ReadAsync(buffer, token).ConfigureAwait(false);
            if (read == 0)
            {
                return total;
            }
            total += read;
            // Checked before writing, so the destination never holds more than the limit. With a
            // limit of 100000, reads of 81920 and 20000 bytes make 101920: the second is refused
            // and 81920 bytes stay written. A body of exactly the limit passes.
            if (total > limit)
            {
                throw DataProcessingError(response, WebRequestErrors.ResponseTooLarge);
            }
            // Only the write is guarded. An IOException from the read above is a network failure
            // and must reach Translate as one.
            try
            {
                await destination.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw DataProcessingError(response, WebRequestErrors.CannotWriteFile, e);
            }
            tracker.Report(total);
        }
    }

    /// <summary>Runs one step on the local disk, reporting its failure as a data-processing error.</summary>
    private static T OnDisk<T>(HttpResponseMessage response, Func<T> step)
    {
        // Without this conversion Translate would take an IOException from the disk for a closed
        // connection, and an UnauthorizedAccessException would pass through untranslated.
        try
        {
            return step();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw DataProcessingError(response, WebRequestErrors.CannotWriteFile, e);
        }
    }

    private static void OnDisk(HttpResponseMessage response, Action step) =>
        OnDisk(response, () =>
        {
            step();
            return true;
        });

    /// <summary>
    /// Called from a finally block, where a new exception would replace the download's own failure,
    /// so a failed delete is only logged.
    /// </summary>
    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logging.Log.Warning($"Could not remove the unfinished download \"{path}\": {e.Message}");
        }
    }

    /// <summary>
    /// The failure to raise in place of <paramref name="e"/>, or null to let it pass: our own failures, argument
    /// errors and a cancellation by the caller go through unchanged.
    /// </summary>
    private static WebRequestException? Translate(Exception e, HttpResponseMessage? response, RequestDeadline deadline,
        CancellationToken callerToken, string? text)
    {
        // The caller's token is tested before the time-out, so when both have fired the call does
        // not count as timed out.
        if (e is WebRequestException || callerToken.IsCancellationRequested)
        {
            return null;
        }
        var code = response is null ? 0 : (long)response.StatusCode;
        var headers = response is null ? ResponseHeaders.Empty : ResponseHeaders.From(response);
        // An expired deadline may show up as a broken read or a failed request instead of a
        // cancellation, so the three kinds are treated alike; TimedOut is required for each of
        // them.
        if (deadline.TimedOut && e is OperationCanceledException or IOException or HttpRequestException)
        {
            return new WebRequestException(WebRequestResult.ConnectionError, code, WebRequestErrors.Timeout, text, headers,
                isTimeout: true, innerException: e);
        }
        // HttpIOException derives from IOException and must be matched before it, or its more
        // precise error would be lost.
        var error = e switch
        {
            HttpRequestException h => ErrorText(h.HttpRequestError, h.InnerException),
            HttpIOException h => ErrorText(h.HttpRequestError, h.InnerException),
            IOException => WebRequestErrors.ConnectionClosed,
            _ => null,
        };
        return error is null
            ? null
            : new WebRequestException(WebRequestResult.ConnectionError, code, error, text, headers, innerException: e);
    }

    private static string ErrorText(HttpRequestError error, Exception? inner) => error switch
    {
        HttpRequestError.NameResolutionError or HttpRequestError.ConnectionError or HttpRequestError.ProxyTunnelError =>
            WebRequestErrors.CannotConnect,
        HttpRequestError.SecureConnectionError => WebRequestErrors.SecureConnectionFailed,
        HttpRequestError.ResponseEnded => WebRequestErrors.ConnectionClosed,
        // A reset by the server after the connection was made arrives as an unknown error over a socket failure.
        HttpRequestError.Unknown when inner is IOException => WebRequestErrors.ConnectionClosed,
        _ => WebRequestErrors.InvalidResponse,
    };

    private static WebRequestException ProtocolError(HttpResponseMessage response, ResponseHeaders headers, string? text)
    {
        var version = response.Version;
        // Gives, for example, "HTTP/1.1 404 Not Found"; TrimEnd drops the blank left by an empty
        // reason phrase.
        var error = $"HTTP/{version.Major}.{version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
        return new WebRequestException(WebRequestResult.ProtocolError, (long)response.StatusCode, error, text, headers);
    }

    /// <summary>
    /// Covers oversized bodies and local disk failures, so the status code reported may well be a
    /// successful one such as 200.
    /// </summary>
    private static WebRequestException DataProcessingError(HttpResponseMessage response, string error, Exception? inner = null) =>
        new(WebRequestResult.DataProcessingError, (long)response.StatusCode, error, headers: ResponseHeaders.From(response),
            innerException: inner);
}
