using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Shell;

namespace Pomelin.Sources;

/// <summary>
/// A hosting service's tile fetches its thumbnail on its own, without holding up the page: the picture is shown unless
/// the tile went meanwhile, and a failure is a warning that leaves the template's picture.
/// </summary>
public static class ModelTileThumbnail
{
    /// <param name="service">The service's name in the warning.</param>
    /// <returns>The picture made for the tile, or none.</returns>
    public static async Task<Sprite?> ShowAsync(Component tile, Image? thumbnail, string url, string service, bool cropSquare = false)
    {
        Texture2D picture;
        try
        {
            picture = await WebRequestHelper.GetTextureAsync(url);
        }
        catch (Exception e)
        {
            Log.Warning($"A {service} thumbnail could not be fetched: {e.Message}");
            return null;
        }
        if (!tile.IsAlive() || !thumbnail.IsAlive())
        {
            return null;
        }
        var sprite = Sprite.Create(cropSquare ? picture.CropSquare() : picture);
        thumbnail!.Sprite = sprite;
        return sprite;
    }
}
