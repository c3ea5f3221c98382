namespace Pomelin.Sources.HubKit;

/// <summary>A model's full-body picture at each size.</summary>
public sealed class FullBodyImage
{
    public WebImage original = new();

    public WebImage w600 = new();

    public WebImage w300 = new();
}
