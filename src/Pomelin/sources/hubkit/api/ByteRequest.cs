namespace Pomelin.Sources.HubKit.Api;

/// <summary>A request whose reply is passed on as bytes (a model file).</summary>
public sealed class ByteRequest : ApiRequestBase<byte[]>
{
    public ByteRequest(string requestPath)
        : base(requestPath)
    {
    }

    protected override ResponseConverterBase<byte[]> ResponseConverter { get; } = new ByteResponseConverter();
}
