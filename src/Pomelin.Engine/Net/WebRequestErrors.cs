namespace Pomelin.Engine.Net;

/// <summary>The error texts that <see cref="WebRequestException.Error"/> carries for failures without a status.</summary>
public static class WebRequestErrors
{
    public const string CannotConnect = "Cannot connect to destination host";
    public const string Timeout = "Request timeout";
    public const string SecureConnectionFailed = "Cannot establish a secure connection to destination host";
    public const string ConnectionClosed = "Connection closed before the response was complete";
    public const string InvalidResponse = "Invalid response from destination host";
    public const string ResponseTooLarge = "Response body is larger than allowed";
    public const string CannotWriteFile = "Cannot write the downloaded file";
}
