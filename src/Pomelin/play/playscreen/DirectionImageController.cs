using Pomelin.Engine;

namespace Pomelin.Play.Playscreen;

/// <summary>
/// Stand-in for the play screen's arrow toward an off-screen avatar until it is built: it keeps whether the arrow
/// is wanted and the avatar it tracks; it draws no arrow and does not follow the avatar yet.
/// </summary>
public class DirectionImageController : Behaviour
{

    /// <summary>Whether the avatar is inside the camera's view (the arrow hides then).</summary>
    public bool IsAvatarInCamera { get; set; }

    public bool IsDetectionEnabled { get; private set; }

    public Transform? Target { get; private set; }

    public bool IsDirectionImageActive { get; private set; }

    public void SetDirectionImageActive(bool isActive) => IsDirectionImageActive = isActive;

    public void SwitchDetectionEnabled(bool isEnabled, Transform? target = null)
    {
        IsDetectionEnabled = isEnabled;
        Target = isEnabled ? target : null;
    }
}
