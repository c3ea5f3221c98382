using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.UI.Events;

namespace Pomelin.Avatar.Input;

/// <summary>
/// The play screen's joystick. A press only marks the stick area as pointed; steering starts when the play-scene
/// gestures open the drag gate (a finger held on the stick), from where the finger first touched.
/// </summary>
public class TouchingJoystick : Joystick
{
    public bool isPointedJoystickArea;
    public bool hasTapFeedback;

    /// <summary>Where the last press landed (the event system reuses its event object, so the point is kept).</summary>
    public Vector2? cashed;

    [Inject] public AvatarAdjuster? avatarAdjuster;

    /// <summary>The drag gate; nothing in the app reads it.</summary>
    public bool IsInOperation => isOnDragOperationOpen;

    public override void OnPointerDown(PointerEventData eventData)
    {
        isPointedJoystickArea = true;
        hasTapFeedback = true;
        cashed = eventData.Position;
        if (avatarAdjuster.IsAlive() && avatarAdjuster!.GetComponent<IAvatarManualAdjustment>() is { } adjustment)
        {
            adjustment.DisableAvatarSelectIndicator();
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        isPointedJoystickArea = false;
        hasTapFeedback = false;
    }

    /// <summary>Opens the gate while a finger is on the stick and steers from the press point.</summary>
    public void Enable()
    {
        if (!isPointedJoystickArea)
        {
            return;
        }
        isOnDragOperationOpen = true;
        if (cashed is { } press)
        {
            DragTo(press);
        }
        hasTapFeedback = false;
    }

    /// <summary>Lets the stick go and closes the gate.</summary>
    public void Disable()
    {
        Release();
        isOnDragOperationOpen = false;
    }

    public void CancelTapFeedback() => hasTapFeedback = false;
}
