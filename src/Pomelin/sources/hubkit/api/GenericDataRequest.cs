namespace Pomelin.Sources.HubKit.Api;

/// <summary>A request whose reply is the envelope of a record or a list of records.</summary>
public sealed class GenericDataRequest<T> : ApiRequestBase<T> where T : new()
{
    public GenericDataRequest(string requestPath)
        : base(requestPath)
    {
    }

    protected override ResponseConverterBase<T> ResponseConverter { get; } = new GenericDataResponseConverter<T>();
}
