namespace Pomelin.Engine.Net;

/// <summary>
/// Which redirects <see cref="IHttpClient"/> follows. The client never lets the transport follow one: every hop is
/// checked here first, at most <see cref="RedirectFollower.MaxRedirects"/> of them, and a loop is an error.
/// </summary>
public enum RedirectPolicy
{
    /// <summary>
    /// Only to the request's own scheme, host and port, with its headers and, on 307 and 308, its body. Any other
    /// target fails the request before anything is sent there.
    /// </summary>
    SameOrigin = 0,

    /// <summary>
    /// Also to other hosts, for GET and HEAD requests: such a hop carries none of the request's headers, and an
    /// https address never redirects to an http one.
    /// </summary>
    AnyOrigin = 1,

    /// <summary>
    /// As <see cref="AnyOrigin"/>, but no hop carries the request's headers, not even one to the same host: for a
    /// request whose credentials are meant for its first address only (a download that may be sent on to storage).
    /// </summary>
    AnyOriginWithoutHeaders = 2,
}
