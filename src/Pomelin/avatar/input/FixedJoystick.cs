namespace Pomelin.Avatar.Input;

/// <summary>A joystick that stays where the scene put it.</summary>
public class FixedJoystick : Joystick
{
}
