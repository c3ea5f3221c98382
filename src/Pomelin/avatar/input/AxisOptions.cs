namespace Pomelin.Avatar.Input;

/// <summary>Which axes of the joystick pass through.</summary>
public enum AxisOptions
{
    Both = 0,
    Horizontal = 1,
    Vertical = 2,
}
