using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Injection;

namespace Pomelin.Avatar.Adjust;

/// <summary>Stand-in for the avatar's size companion until sizing is built: the type and its injection points.</summary>
public class AvatarSizeController : Behaviour
{
    [Inject] public BasicBehaviour? basicBehaviour;
    [Inject] public MotionBehaviour? motionBehaviour;
}
