namespace Pomelin.Sources.HubKit;

/// <summary>One paging link.</summary>
public sealed class ApiLink
{
    /// <summary>The next page's request path and query.</summary>
    public string href = "";
}
