using Pomelin.Engine;

namespace Pomelin.Avatar.Input;

/// <summary>Stand-in for the on-screen joystick until the avatar's locomotion is built: the type only.</summary>
public class Joystick : Behaviour
{
}
