namespace Pomelin.Avatar.Input;

/// <summary>A touch-gesture manager as the locomotion and the motion player see it: which joystick steers the avatar.</summary>
public interface IAvatarOperable
{
    /// <summary>The play screen's joystick in the play scene; none in the avatar room.</summary>
    Joystick? GetJoystick();
}
