using Pomelin.Avatar.Adjust;
using Pomelin.Engine.Injection;

namespace Pomelin.Avatar.Input;

/// <summary>Stand-in for the play screen's joystick until touch input is built: the type and its injection point.</summary>
public class TouchingJoystick : Joystick
{
    [Inject] public AvatarAdjuster? avatarAdjuster;
}
