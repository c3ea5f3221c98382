using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Injection;

namespace Pomelin.Avatar.Input;

/// <summary>
/// Stand-in for the play scene's touch-gesture manager until touch input is built: the type, its injection points and
/// the joystick it offers.
/// </summary>
public class AvatarOperationManager : Behaviour, IAvatarOperable
{
    [Inject] public TouchHandler? touchHandler;
    [Inject] public TouchingJoystick? touchingJoystick;
    [Inject] public AvatarAdjuster? avatarAdjuster;

    public Joystick? GetJoystick() => touchingJoystick;
}
