/*
 * Gives each picture size its own WebImage from the start, so a size left unset is an unfilled
 * object, not null.
 */
namespace Pomelin.Sources.HubKit;

/// <summary>An artwork's picture at each size.</summary>
public sealed class ArtworkImage
{
    public WebImage original = new();

    public WebImage sq600 = new();

    public WebImage sq300 = new();

    public WebImage shrinked1200x1200 = new();

    public WebImage shrinked600x1200 = new();
}
