namespace Pomelin.Engine.UI.Layout;

/// <summary>How a canvas reaches the picture.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over everything on the screen.</summary>
    ScreenSpaceOverlay,
    /// <summary>Through its camera: on the screen with it, and into the camera's render texture when it draws into one.</summary>
    ScreenSpaceCamera,
}
