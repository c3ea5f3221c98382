using Newtonsoft.Json;
using Pomelin.Sources.HubKit.Networking;

namespace Pomelin.Sources.HubKit.Api;

/// <summary>Reads a reply as the service's JSON envelope of <typeparamref name="T"/>; absent data is an empty record or list.</summary>
public sealed class GenericDataResponseConverter<T> : ResponseConverterBase<T> where T : new()
{
    public override void Convert(IWebResponse response, Action<T, ApiLinksFormat>? onSuccess, Action<ApiErrorFormat>? onError)
    {
        if (onSuccess is null)
        {
            return;
        }
        ApiResponseTemplate<T> envelope;
        try
        {
            envelope = HubJson.Deserialize<ApiResponseTemplate<T>>(response.Text)
                ?? throw new JsonSerializationException("The reply holds no JSON object.");
        }
        catch (JsonException e)
        {
            onError?.Invoke(KitErrors.Of(KitErrors.JsonDeserializeError, e.Message));
            return;
        }
        onSuccess(envelope.data, envelope._links);
    }
}
