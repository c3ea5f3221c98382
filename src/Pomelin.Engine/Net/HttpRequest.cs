using System.Net.Http;

namespace Pomelin.Engine.Net;

/// <summary>One HTTP request as the app describes it; <see cref="IHttpClient"/> turns it into a transfer.</summary>
public sealed record HttpRequest
{
    public const double DefaultTimeoutSeconds = 30;
    public const long DefaultMaxResponseBytes = 256L * 1024 * 1024;

    private static readonly IReadOnlyDictionary<string, string> s_NoHeaders = new Dictionary<string, string>();

    public HttpRequest(HttpMethod method, string url)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(url);
        Method = method;
        Url = url;
    }

    /// <summary>GET, POST, PUT, DELETE or HEAD.</summary>
    public HttpMethod Method { get; init; }

    /// <summary>An absolute http or https address, query included (see <see cref="QueryText"/>).</summary>
    public string Url { get; init; }

    /// <summary>Headers sent as given; a content header here replaces the body's own.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = s_NoHeaders;

    public HttpBody? Body { get; init; }

    /// <summary>Bounds the whole try, from sending until the response has arrived completely.</summary>
    public double TimeoutSeconds { get; init; } = DefaultTimeoutSeconds;

    /// <summary>The most bytes of response body taken in; a longer body fails the request.</summary>
    public long MaxResponseBytes { get; init; } = DefaultMaxResponseBytes;

    /// <summary>Which redirects are followed; by default only those to the request's own origin.</summary>
    public RedirectPolicy Redirects { get; init; } = RedirectPolicy.SameOrigin;

    /// <summary>Told the sent fraction of the body, from 0 to 1; may be called on any thread.</summary>
    public IProgress<double>? UploadProgress { get; init; }

    /// <summary>Told the received fraction of the response body, from 0 to 1; may be called on any thread.</summary>
    public IProgress<double>? DownloadProgress { get; init; }

    public static HttpRequest Get(string url) => new(HttpMethod.Get, url);
    public static HttpRequest Head(string url) => new(HttpMethod.Head, url);
    public static HttpRequest Delete(string url) => new(HttpMethod.Delete, url);
    public static HttpRequest Post(string url, HttpBody? body) => new(HttpMethod.Post, url) { Body = body };
    public static HttpRequest Put(string url, HttpBody? body) => new(HttpMethod.Put, url) { Body = body };
}
