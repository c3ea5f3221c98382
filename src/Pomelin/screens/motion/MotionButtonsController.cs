using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Screens.Motion;

/// <summary>Stand-in for the play screen's motion buttons and motion circle until they are built: the type and its injection points.</summary>
public class MotionButtonsController : Behaviour
{
    [Inject] public AvatarOperationManager? avatarOperationManager;
    [Inject] public MotionBehaviour? motionBehaviour;
    [Inject] public AvatarAdjuster? avatarAdjuster;

    /// <summary>Binds the buttons to their stored motions again; the play screen calls it after each avatar placement.</summary>
    public void ResetMotionButtons()
    {
    }

    /// <summary>Builds the two motion buttons (and the motion circle) under the play screen's canvas object.</summary>
    public static MotionButtonsController Build(GameObject parent)
    {
        var root = new GameObject("MotionButtons");
        root.Transform.SetParent(parent.Transform, worldPositionStays: false);
        root.RectTransform().Stretch();
        return root.AddComponent<MotionButtonsController>();
    }
}
