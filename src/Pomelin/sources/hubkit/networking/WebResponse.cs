using System.Text;

namespace Pomelin.Sources.HubKit.Networking;

/// <summary>
/// A snapshot of a finished request. When no response arrived, the body is the client's error text, so that
/// <see cref="Text"/> says what went wrong.
/// </summary>
public sealed class WebResponse : IWebResponse
{
    private static readonly IReadOnlyDictionary<string, string> s_NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private WebResponse(string method, Uri uri, long statusCode, IReadOnlyDictionary<string, string> headers, byte[] data,
        string rawErrorMessage, bool isNetworkError, bool isHttpError)
    {
        Method = method;
        Uri = uri;
        StatusCode = statusCode;
        ResponseHeaders = headers;
        Data = data;
        RawErrorMessage = rawErrorMessage;
        IsNetworkError = isNetworkError;
        IsHttpError = isHttpError;
    }

    public string RawErrorMessage { get; }

    public long StatusCode { get; }

    public IReadOnlyDictionary<string, string> ResponseHeaders { get; }

    public string Method { get; }

    public Uri Uri { get; }

    public bool IsNetworkError { get; }

    public bool IsHttpError { get; }

    public bool IsDone => true;

    public string Text => Encoding.UTF8.GetString(Data);

    public byte[] Data { get; }

    public static WebResponse Success(string method, Uri uri, long statusCode, IReadOnlyDictionary<string, string> headers, byte[] data) =>
        new(method, uri, statusCode, headers, data, "", isNetworkError: false, isHttpError: false);

    /// <summary>A status of 400 or more, with the headers and the body the server sent.</summary>
    public static WebResponse HttpError(string method, Uri uri, long statusCode, IReadOnlyDictionary<string, string> headers,
        byte[] data, string rawErrorMessage) =>
        new(method, uri, statusCode, headers, data, rawErrorMessage, isNetworkError: false, isHttpError: true);

    /// <summary>No response: the status is 0 and the body is the error text.</summary>
    public static WebResponse NetworkError(string method, Uri uri, string rawErrorMessage) =>
        new(method, uri, 0, s_NoHeaders, Encoding.UTF8.GetBytes(rawErrorMessage), rawErrorMessage, isNetworkError: true,
            isHttpError: false);
}
