using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Injection;

namespace Pomelin.Screens.Motion;

/// <summary>Stand-in for the play screen's motion buttons and motion circle until they are built: the type and its injection points.</summary>
public class MotionButtonsController : Behaviour
{
    [Inject] public AvatarOperationManager? avatarOperationManager;
    [Inject] public MotionBehaviour? motionBehaviour;
    [Inject] public AvatarAdjuster? avatarAdjuster;
}
