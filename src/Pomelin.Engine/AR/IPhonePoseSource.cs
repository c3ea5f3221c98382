namespace Pomelin.Engine.AR;

/// <summary>Moves the phone camera: the keyboard, or a scripted timeline in tests and demos.</summary>
public interface IPhonePoseSource
{
    /// <summary>Moves on by this many seconds and gives the pose to take; 0 gives the current pose.</summary>
    ARPose Advance(float deltaSeconds);
}
