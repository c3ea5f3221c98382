namespace Pomelin.Engine.Rendering;

/// <summary>Pictures of the screen: the last frame drawn, as the installed graphics device holds it.</summary>
public static class ScreenCapture
{
    /// <summary>The whole screen as a new texture (bottom row first).</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var texture = new Texture2D(Screen.Width, Screen.Height) { Name = "Screenshot" };
        texture.SetPixels32(Graphics.Device.ReadPixels(null, 0, 0, Screen.Width, Screen.Height));
        texture.Apply();
        return texture;
    }
}
