namespace Pomelin.Sources.HubKit;

/// <summary>A contest's link-preview picture at each size.</summary>
public sealed class ContestOgpImage
{
    public WebImage original = new();

    public WebImage w1200 = new();

    public WebImage w800 = new();

    public WebImage w400 = new();
}
