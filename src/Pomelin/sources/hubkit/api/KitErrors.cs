namespace Pomelin.Sources.HubKit.Api;

/// <summary>The kit's own error codes and the records it reports them in; their details are always empty.</summary>
public static class KitErrors
{
    public const string NetworkError = "NETWORK_ERROR";
    public const string HttpError = "HTTP_ERROR";
    public const string UnknownError = "UNKNOWN_ERROR";
    public const string JsonDeserializeError = "JSON_DESERIALIZE_ERROR";
    public const string AuthorizedError = "AUTHORIZED_ERROR";

    public const string HttpErrorMessage = "An HTTP error occurred. Status code: ";
    public const string MaybeSuccessfulMessage = "Maybe the request was successful";
    public const string AuthorizeRequestFailMessage = "Authorize Request Fail";

    public static ApiErrorFormat Of(string code, string message) => new() { code = code, message = message };
}
