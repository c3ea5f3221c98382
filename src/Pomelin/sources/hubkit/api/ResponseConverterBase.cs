using Newtonsoft.Json;
using Pomelin.Sources.HubKit.Networking;

namespace Pomelin.Sources.HubKit.Api;

/// <summary>Turns a reply into its data and paging links, and a failed reply into an error record.</summary>
public abstract class ResponseConverterBase<T>
{
    /// <summary>Hands the reply's data and links to <paramref name="onSuccess"/>, or an error record to <paramref name="onError"/>.</summary>
    public abstract void Convert(IWebResponse response, Action<T, ApiLinksFormat>? onSuccess, Action<ApiErrorFormat>? onError);

    /// <summary>
    /// The error of a failed reply: a network error as such; an HTTP error with the service's own error record when its
    /// body is an envelope whose error has a code, else "HTTP_ERROR" with the status; anything else "UNKNOWN_ERROR".
    /// </summary>
    public static ApiErrorFormat ConvertError(IWebResponse response)
    {
        if (response.IsNetworkError)
        {
            return KitErrors.Of(KitErrors.NetworkError, response.RawErrorMessage);
        }
        if (response.IsHttpError)
        {
            try
            {
                if (HubJson.Deserialize<ApiResponseTemplate<EmptySerializer>>(response.Text) is { error.code.Length: > 0 } envelope)
                {
                    return envelope.error;
                }
            }
            catch (JsonException)
            {
                // Not an envelope: an HTML error page, say.
            }
            return KitErrors.Of(KitErrors.HttpError, KitErrors.HttpErrorMessage + response.StatusCode);
        }
        return KitErrors.Of(KitErrors.UnknownError, KitErrors.MaybeSuccessfulMessage);
    }
}
