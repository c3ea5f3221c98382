using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Injection;

namespace Pomelin.Avatar.Input;

/// <summary>
/// Stand-in for the avatar room's touch-gesture manager until touch input is built: the type and its injection points
/// (the world-space camera joins them once the engine has cameras). No joystick steers the avatar in the room.
/// </summary>
public class AvatarOperationManagerInAvatarSelectScreen : Behaviour, IAvatarOperable
{
    [Inject] public TouchHandler? touchHandler;
    [Inject] public AvatarAdjuster? avatarAdjuster;

    public Joystick? GetJoystick() => null;
}
