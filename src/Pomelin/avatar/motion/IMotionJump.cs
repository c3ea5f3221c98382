namespace Pomelin.Avatar.Motion;

/// <summary>The locomotion's jump that the motion "Jump" hands over to; a component on the avatar offers it.</summary>
public interface IMotionJump
{
    /// <summary>Jumps and completes when the avatar has landed (or the wait for it gave up).</summary>
    Task Jump(CancellationToken token);
}
