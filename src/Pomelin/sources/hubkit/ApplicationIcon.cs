namespace Pomelin.Sources.HubKit;

/// <summary>An application's icon at each size.</summary>
public sealed class ApplicationIcon
{
    public WebImage sq80 = new();

    public WebImage original = new();
}
