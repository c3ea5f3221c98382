namespace Pomelin.Avatar.Locomotion;

/// <summary>
/// Whether the avatar's motion player is idle or playing, as the locomotion and the tap gestures read it. Looked up on
/// the motion player's object; while no component there offers it, the avatar counts as idle.
/// </summary>
public interface IMotionPlaybackState
{
    bool IsIdle { get; }

    bool IsPlaying { get; }
}
