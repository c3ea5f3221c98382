using System.Net.Http;

namespace Pomelin.Engine.Net;

/// <summary>
/// Decides, for one request and the redirects it meets, whether and how the next hop is sent (RFC 9110, section
/// 15.4). Refusals are <see cref="WebRequestException"/>s that name the target, raised before anything goes there.
/// </summary>
internal sealed class RedirectFollower
{
    public const int MaxRedirects = 5;

    private readonly RedirectPolicy m_Policy;
    private readonly string? m_FailureText;
    private readonly HashSet<string> m_Visited = new(StringComparer.Ordinal);
    private int m_Hops;

    /// <param name="failureText">The text a refusal carries: "" for buffered calls, null for downloads.</param>
    public RedirectFollower(HttpRequest first, string? failureText)
    {
        m_Policy = first.Redirects;
        m_FailureText = failureText;
        m_Visited.Add(Key(first.Method, new Uri(first.Url, UriKind.Absolute)));
    }

    /// <summary>The request to send after <paramref name="response"/>, or null when it is the answer itself.</summary>
    public HttpRequest? Next(HttpRequest sent, HttpResponseMessage response)
    {
        var status = (int)response.StatusCode;
        if (status is not (301 or 302 or 303 or 307 or 308))
        {
            return null;
        }
        var from = new Uri(sent.Url, UriKind.Absolute);
        var location = response.Headers.NonValidated.TryGetValues("Location", out var values) ? values.ToString() : "";
        if (location.Length == 0)
        {
            throw Refused(response, WebRequestErrors.RedirectWithoutTarget);
        }
        if (!Uri.TryCreate(from, location, out var target) || !target.IsAbsoluteUri)
        {
            throw Refused(response, WebRequestErrors.RedirectTargetUnreadable);
        }
        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
        {
            throw Refused(response, $"{WebRequestErrors.RedirectNotHttp}: \"{target.Scheme}\"");
        }

        // 303 asks for a GET; 301 and 302 turn a POST into a GET, as every client does.
        var method = status == 303 && sent.Method != HttpMethod.Head ? HttpMethod.Get
            : status is 301 or 302 && sent.Method == HttpMethod.Post ? HttpMethod.Get
            : sent.Method;
        var body = method == sent.Method ? sent.Body : null;
        var headers = body is null ? WithoutContentHeaders(sent.Headers) : sent.Headers;

        if (!SameOrigin(from, target))
        {
            if (m_Policy == RedirectPolicy.SameOrigin)
            {
                throw Refused(response, $"{WebRequestErrors.RedirectToOtherHost}: {target.Authority}");
            }
            // A method with a body, or the request's headers, never go to another origin.
            if (method != HttpMethod.Get && method != HttpMethod.Head)
            {
                throw Refused(response, $"{WebRequestErrors.RedirectToOtherHost}: {target.Authority} ({method})");
            }
            if (from.Scheme == Uri.UriSchemeHttps && target.Scheme == Uri.UriSchemeHttp)
            {
                throw Refused(response, $"{WebRequestErrors.RedirectToInsecure}: {target.Authority}");
            }
            body = null;
            headers = new Dictionary<string, string>();
        }

        if (m_Policy == RedirectPolicy.AnyOriginWithoutHeaders)
        {
            if (method != HttpMethod.Get && method != HttpMethod.Head)
            {
                throw Refused(response, $"{WebRequestErrors.RedirectToOtherHost}: {target.Authority} ({method})");
            }
            body = null;
            headers = new Dictionary<string, string>();
        }

        if (!m_Visited.Add(Key(method, target)))
        {
            throw Refused(response, WebRequestErrors.RedirectLoop);
        }
        if (++m_Hops > MaxRedirects)
        {
            throw Refused(response, WebRequestErrors.TooManyRedirects);
        }
        return sent with { Method = method, Url = target.AbsoluteUri, Body = body, Headers = headers };
    }

    private static bool SameOrigin(Uri a, Uri b)
    {
        const UriComponents origin = UriComponents.Scheme | UriComponents.Host | UriComponents.StrongPort;
        return Uri.Compare(a, b, origin, UriFormat.UriEscaped, StringComparison.OrdinalIgnoreCase) == 0;
    }

    private static string Key(HttpMethod method, Uri url) =>
        method.Method + " " + url.GetComponents(UriComponents.HttpRequestUrl, UriFormat.UriEscaped);

    // A request that lost its body loses what described the body too.
    private static IReadOnlyDictionary<string, string> WithoutContentHeaders(IReadOnlyDictionary<string, string> headers) =>
        headers.Where(h => !h.Key.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
            .ToDictionary(h => h.Key, h => h.Value, StringComparer.OrdinalIgnoreCase);

    private WebRequestException Refused(HttpResponseMessage response, string error) =>
        new(WebRequestResult.ProtocolError, (long)response.StatusCode, error, m_FailureText, ResponseHeaders.From(response));
}
