namespace Pomelin.Sources.HubKit;

/// <summary>The envelope of every reply of the service: the payload, or the error, with paging links.</summary>
public sealed class ApiResponseTemplate<T> where T : new()
{
    public T data = new();

    public ApiErrorFormat error = new();

    public ApiLinksFormat _links = new();

    /// <summary>The service's own text; the kit does not read it.</summary>
    public string rand = "";
}
