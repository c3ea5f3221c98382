namespace Pomelin.Engine.Net;

/// <summary>
/// The failure of one HTTP request: no response, a status of 400 or more, or a response that could not be taken in.
/// </summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException(
        WebRequestResult result,
        long responseCode,
        string error,
        string? text = null,
        ResponseHeaders? headers = null,
        bool isTimeout = false,
        Exception? innerException = null)
        : base(ComposeMessage(error, text), innerException)
    {
        Result = result;
        ResponseCode = responseCode;
        Error = error;
        Text = text;
        Headers = headers ?? ResponseHeaders.Empty;
        IsTimeout = isTimeout;
    }

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public long ResponseCode { get; }

    public WebRequestResult Result { get; }

    /// <summary>The client's error text, for example <see cref="WebRequestErrors.CannotConnect"/>.</summary>
    public string Error { get; }

    /// <summary>
    /// The response body as text when the response was buffered, else null; whole and unmasked, so never for a log
    /// (<see cref="Exception.Message"/> holds it as <see cref="LoggedBody"/> shows it).
    /// </summary>
    public string? Text { get; }

    /// <summary>The response headers; empty when no response arrived.</summary>
    public ResponseHeaders Headers { get; }

    /// <summary>True when the request's own time-out ran out before the response was complete.</summary>
    public bool IsTimeout { get; }

    // Messages reach logs and error reports, so they hold the body only as far as it is safe to show.
    private static string ComposeMessage(string error, string? text) => text is null ? error : error + "\n" + LoggedBody.Of(text);
}
