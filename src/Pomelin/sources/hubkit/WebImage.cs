namespace Pomelin.Sources.HubKit;

/// <summary>One picture at one size.</summary>
public sealed class WebImage
{
    public string url = "";

    /// <summary>The picture at double resolution.</summary>
    public string url2x = "";

    public int width;

    public int height;
}
