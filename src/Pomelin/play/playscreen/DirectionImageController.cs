using Pomelin.Engine;

namespace Pomelin.Play.Playscreen;

/// <summary>
/// Stand-in for the play screen's arrow toward an off-screen avatar: only the state the development overlay reads.
/// The play-screen work replaces it with the real component of the same name.
/// </summary>
public class DirectionImageController : Behaviour
{
    /// <summary>Whether the avatar is inside the camera's view (the arrow hides then).</summary>
    public bool IsAvatarInCamera { get; set; }
}
