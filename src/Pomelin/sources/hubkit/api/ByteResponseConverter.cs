using Pomelin.Sources.HubKit.Networking;

namespace Pomelin.Sources.HubKit.Api;

/// <summary>Hands on a reply's body bytes as they came; it never reports an error.</summary>
public sealed class ByteResponseConverter : ResponseConverterBase<byte[]>
{
    public override void Convert(IWebResponse response, Action<byte[], ApiLinksFormat>? onSuccess, Action<ApiErrorFormat>? onError) =>
        onSuccess?.Invoke(response.Data, new ApiLinksFormat());
}
