using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Rendering;
using R3;

namespace Pomelin.Avatar.Input;

/// <summary>
/// The avatar room's touch gestures: rotation by finger drag is re-armed whenever no finger is down, and taps and
/// long touches go to the world-space animation buttons. No joystick steers the avatar in the room.
/// </summary>
public class AvatarOperationManagerInAvatarSelectScreen : Behaviour, IAvatarOperable
{
    public const string WorldSpaceUiLayer = "WorldSpaceUI";

    [Inject] public TouchHandler? touchHandler;
    [Inject] public AvatarAdjuster? avatarAdjuster;

    /// <summary>The camera that renders the world-space panels; taps are cast through it.</summary>
    [Inject] public Camera? worldSpaceUiCamera;

    private readonly ManualAdjustOption m_Option = new()
    {
        IsSelectionImageEnabled = false, IsRotationEnabled = true, IsResizingEnabled = false,
    };

    public Joystick? GetJoystick() => null;

    private IAvatarManualAdjustment? Adjustment =>
        avatarAdjuster.IsAlive() ? avatarAdjuster!.GetComponent<IAvatarManualAdjustment>() : null;

    protected override void Start()
    {
        if (touchHandler is null)
        {
            return;
        }
        touchHandler.OneCondition.DistinctUntilChanged().Subscribe(OnOneCondition).AddTo(this);
        touchHandler.ThreeConditions.DistinctUntilChanged().Subscribe(OnThreeConditions).AddTo(this);
    }

    private void OnOneCondition(string condition)
    {
        if (condition == "Zero" && avatarAdjuster.IsAlive() && !avatarAdjuster!.IsManualAdjusting)
        {
            Adjustment?.EnableManualAdjust(m_Option);
        }
    }

    private void OnThreeConditions(string condition)
    {
        if (!avatarAdjuster.IsAlive())
        {
            return;
        }
        if (condition == "OneTapOtherThanGUI")
        {
            TapWorldSpaceButton(isLong: false);
        }
        else if (condition == "OneTouchOtherThanGUI")
        {
            TapWorldSpaceButton(isLong: true);
        }
    }

    private void TapWorldSpaceButton(bool isLong)
    {
        // The camera may draw into the room's picture; the tap then counts where it falls on that picture.
        if (!worldSpaceUiCamera.IsAlive()
            || !PicturePointer.TryScreenToCameraPixel(worldSpaceUiCamera!, ScreenRay.PointerPosition(), out var pixel)
            || !ScreenRay.Cast(worldSpaceUiCamera!, pixel, out var hit))
        {
            return;
        }
        var target = hit.Transform.GameObject;
        if (target.Layer != Engine.LayerMask.NameToLayer(WorldSpaceUiLayer))
        {
            return;
        }
        target.GetComponentInParent<IAnimationButtonHandler>()?.OnAnimationButtonClicked(isLong);
    }
}
