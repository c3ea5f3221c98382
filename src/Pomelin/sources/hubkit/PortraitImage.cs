/*
 * Groups one portrait's renditions; a size missing from the JSON stays an empty WebImage rather
 * than null.
 */
namespace Pomelin.Sources.HubKit;

/// <summary>A model's portrait at each size.</summary>
public sealed class PortraitImage
{
    public WebImage original = new();

    public WebImage w600 = new();

    public WebImage w300 = new();

    public WebImage sq600 = new();

    public WebImage sq300 = new();

    public WebImage sq150 = new();
}
