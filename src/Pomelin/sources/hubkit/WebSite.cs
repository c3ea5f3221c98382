namespace Pomelin.Sources.HubKit;

/// <summary>A web site of a character.</summary>
public sealed class WebSite
{
    public string id = "";

    public string url = "";
}
