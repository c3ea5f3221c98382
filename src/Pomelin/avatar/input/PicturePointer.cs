using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;

namespace Pomelin.Avatar.Input;

/// <summary>
/// Screen points and the pixels of a camera that draws into a picture of the interface (the avatar room's camera
/// draws into the texture that the avatar area shows): a tap on the picture is a point of that camera's view.
/// </summary>
public static class PicturePointer
{
    /// <summary>
    /// The camera's pixel under the screen point: the point itself for a camera that draws on the screen; for one that
    /// draws into a texture, the point on the shown picture of that texture under it, or false when none is there.
    /// </summary>
    public static bool TryScreenToCameraPixel(Camera camera, Vector2 screenPoint, out Vector2 cameraPixel)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.TargetTexture is not { } texture)
        {
            cameraPixel = screenPoint;
            return true;
        }
        foreach (var picture in Pictures(texture))
        {
            var rect = picture.RectTransform;
            if (!rect.ContainsScreenPoint(screenPoint))
            {
                continue;
            }
            var local = rect.ScreenToLocal(screenPoint);
            var area = rect.Rect;
            var uv = picture.UvRect;
            var u = uv.X + (local.X - area.X) / area.Width * uv.Width;
            var v = uv.Y + (local.Y - area.Y) / area.Height * uv.Height;
            cameraPixel = new Vector2(u * camera.PixelWidth, v * camera.PixelHeight);
            return true;
        }
        cameraPixel = default;
        return false;
    }

    /// <summary>Where a pixel of the camera's view is on the screen, through the first shown picture of its texture.</summary>
    public static bool TryCameraPixelToScreen(Camera camera, Vector2 cameraPixel, out Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.TargetTexture is not { } texture)
        {
            screenPoint = cameraPixel;
            return true;
        }
        foreach (var picture in Pictures(texture))
        {
            var area = picture.RectTransform.Rect;
            var uv = picture.UvRect;
            var u = (cameraPixel.X / camera.PixelWidth - uv.X) / uv.Width;
            var v = (cameraPixel.Y / camera.PixelHeight - uv.Y) / uv.Height;
            screenPoint = picture.RectTransform.LocalToScreen(new Vector2(area.X + u * area.Width, area.Y + v * area.Height));
            return true;
        }
        screenPoint = default;
        return false;
    }

    private static IEnumerable<Image> Pictures(Texture texture) =>
        EngineObject.FindObjectsByType<Image>().Where(i => i.Texture == texture && i.IsActiveAndEnabled);
}
