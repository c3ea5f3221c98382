using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.AR;

/// <summary>Pictures of the screen as the user sees it over the phone camera.</summary>
public static class ARScreenCapture
{
    /// <summary>
    /// The whole screen as a new texture (bottom row first): the room, the 3D scene and the interface as drawn. The
    /// headless device draws nothing, so there the camera's picture at the screen's size stands in for the screen, as
    /// it is what shows behind the app; without a running camera, the blank screen.
    /// </summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        if (Graphics.Device is RecordingGraphicsDevice
            && EngineObject.FindFirstObjectByType<ARCameraImage>() is { } camera
            && camera.TryAcquire(Screen.Width, Screen.Height, out var image))
        {
            image.Name = "Screenshot";
            return image;
        }
        return ScreenCapture.CaptureScreenshotAsTexture();
    }
}
