namespace Pomelin.Engine.Net;

/// <summary>The error texts that <see cref="WebRequestException.Error"/> carries for failures the client finds itself.</summary>
public static class WebRequestErrors
{
    public const string CannotConnect = "Cannot connect to destination host";
    public const string Timeout = "Request timeout";
    public const string SecureConnectionFailed = "Cannot establish a secure connection to destination host";
    public const string ConnectionClosed = "Connection closed before the response was complete";
    public const string InvalidResponse = "Invalid response from destination host";
    public const string ResponseTooLarge = "Response body is larger than allowed";
    public const string CannotWriteFile = "Cannot write the downloaded file";

    // Redirects the client refuses to follow; the ones that concern a target name it after a colon.
    public const string RedirectToOtherHost = "Redirect to another host not followed";
    public const string RedirectToInsecure = "Redirect from https to http not followed";
    public const string RedirectNotHttp = "Redirect to an address that is not http or https";
    public const string RedirectWithoutTarget = "Redirect without a Location";
    public const string RedirectTargetUnreadable = "Redirect to an address that cannot be read";
    public const string RedirectLoop = "Redirect loop";
    public const string TooManyRedirects = "Too many redirects";
}
