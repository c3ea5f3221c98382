using Pomelin.Avatar.Input;
using Pomelin.Engine;
using Pomelin.Engine.Injection;

namespace Pomelin.Avatar.Motion;

/// <summary>Stand-in for the avatar's motion player until it is built: the type and its injection method.</summary>
public class MotionBehaviour : Behaviour
{
    public Joystick? joystick;

    [Inject]
    public void Configure(IAvatarOperable operable) => joystick = operable.GetJoystick();
}
