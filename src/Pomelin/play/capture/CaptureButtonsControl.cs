using Pomelin.Engine;

namespace Pomelin.Play.Capture;

/// <summary>
/// Stand-in for the photo and video buttons until capture is built: the play screen asks whether a capture step is
/// running, since a photo hides every canvas and that must not stop the avatar's motion.
/// </summary>
public class CaptureButtonsControl : Behaviour
{
    public bool IsCapturing { get; set; }
}
