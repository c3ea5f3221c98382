namespace Pomelin.Sources.HubKit;

/// <summary>The paging links of a list reply.</summary>
public sealed class ApiLinksFormat
{
    /// <summary>The next page; absent on the last page.</summary>
    public ApiLink? next;
}
