using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Injection;

namespace Pomelin.Avatar.Locomotion;

/// <summary>Stand-in for the avatar's stick-driven locomotion until it is built: the type and its injection method.</summary>
public class BasicBehaviour : Behaviour
{
    public Joystick? joystick;
    public AvatarAdjuster? avatarAdjuster;
    public MotionBehaviour? motionBehaviour;

    [Inject]
    public void Configure(IAvatarOperable operable, AvatarAdjuster adjuster, MotionBehaviour motion)
    {
        joystick = operable.GetJoystick();
        avatarAdjuster = adjuster;
        motionBehaviour = motion;
    }
}
