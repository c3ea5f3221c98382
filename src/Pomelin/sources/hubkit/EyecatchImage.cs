namespace Pomelin.Sources.HubKit;

/// <summary>An application's eye-catching picture at each size.</summary>
public sealed class EyecatchImage
{
    public WebImage original = new();

    public WebImage w320 = new();
}
