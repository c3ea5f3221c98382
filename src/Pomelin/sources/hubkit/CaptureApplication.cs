namespace Pomelin.Sources.HubKit;

/// <summary>The application an artwork was captured with.</summary>
public sealed class CaptureApplication
{
    public string id = "";

    public string name = "";

    public string web_site = "";

    public OauthApplication? application;
}
