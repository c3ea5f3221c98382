using System.Numerics;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Play.Capture;

/// <summary>Takes a photo of the screen as it is now and opens its preview panel, which saves it.</summary>
public class CameraCapture : Behaviour
{
    public GameObject? previewPanelTemplate;
    public RectTransform? previewParent;

    public void Capture()
    {
        Texture2D? photo = null;
        try
        {
            photo = ScreenCapture.CaptureScreenshotAsTexture();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warning($"The screenshot failed: {e.Message}");
        }
        if (photo is null || photo.Width == 0 || photo.Height == 0)
        {
            Log.Error("Can not capture screen.");
            return;
        }
        MakeOpaque(photo);
        if (previewPanelTemplate is null || previewParent is null)
        {
            return;
        }
        var panel = Instantiate(previewPanelTemplate, previewParent.Transform);
        var rect = panel.RectTransform();
        var template = previewPanelTemplate.RectTransform();
        rect.AnchoredPosition = template.AnchoredPosition + new Vector2(0, previewParent.Rect.Height);
        var preview = SingletonServices.Inject(panel.GetComponent<PreviewHandler>()!);
        preview.Photo = photo;
        panel.SetActive(true);
    }

    /// <summary>Every pixel's alpha to 1, the colour left as it is: the screen's own alpha means nothing in a photo.</summary>
    public static void MakeOpaque(Texture2D photo)
    {
        var pixels = photo.GetPixels32();
        for (var i = 0; i < pixels.Length; i++)
        {
            if (pixels[i].A != 255)
            {
                pixels[i] = pixels[i] with { A = 255 };
            }
        }
        photo.SetPixels32(pixels);
        photo.Apply();
    }
}
