using Pomelin.Engine;
using Pomelin.Engine.Input;
using Pomelin.Engine.UI.Events;
using R3;

namespace Pomelin.Avatar.Input;

/// <summary>
/// Turns each frame's touches into three condition strings: how many fingers ("Zero", "One", "Two"), then a tap or a
/// held touch ("OneTap", "TwoTouch"), then over the interface or not ("OneTapOtherThanGUI", "OneTouchGUI"). The
/// gesture managers subscribe to them; observers hear only changes.
/// </summary>
public class TouchHandler : Behaviour
{
    public enum TouchCount
    {
        Zero = 0,
        One = 1,
        Two = 2,
    }

    public enum InputAction
    {
        Nothing = 0,
        Tap = 1,
        Touch = 2,
    }

    public enum Target
    {
        Nothing = 0,
        GUI = 1,
        OtherThanGUI = 2,
    }

    public ReactiveProperty<string> OneCondition { get; } = new("");
    public ReactiveProperty<string> TwoConditions { get; } = new("");
    public ReactiveProperty<string> ThreeConditions { get; } = new("");

    public TouchCount CurrentTouchCount { get; set; }
    public InputAction CurrentInputAction { get; set; }
    public Target CurrentTarget { get; set; }

    /// <summary>A finger held longer than this many seconds is a touch, not a tap.</summary>
    public float inputActionTouchThreshold = 0.1f;

    private TouchCount previousTouchCount;
    private float elapsedTouchTime;

    /// <summary>The target of the frame before this one.</summary>
    public Target PreviousTarget { get; private set; }

    protected override void Update()
    {
        Classify(InputState.Touches);
        Publish();
    }

    protected override void OnDestroy()
    {
        OneCondition.Dispose();
        TwoConditions.Dispose();
        ThreeConditions.Dispose();
    }

    private void Classify(IReadOnlyList<Touch> touches)
    {
        previousTouchCount = CurrentTouchCount;
        if (touches.Count == 0)
        {
            CurrentTouchCount = TouchCount.Zero;
            CurrentInputAction = InputAction.Nothing;
            PreviousTarget = CurrentTarget;
            CurrentTarget = Target.Nothing;
            elapsedTouchTime = 0;
            return;
        }
        CurrentTouchCount = touches.Count == 1 ? TouchCount.One : TouchCount.Two;
        // A change of the finger count pauses the clock for a frame; only lifting every finger resets it.
        if (CurrentTouchCount == previousTouchCount)
        {
            elapsedTouchTime += Time.DeltaTime;
        }
        if (elapsedTouchTime > inputActionTouchThreshold)
        {
            CurrentInputAction = InputAction.Touch;
        }
        else if (touches[0].Phase == TouchPhase.Ended)
        {
            CurrentInputAction = InputAction.Tap;
        }

        PreviousTarget = CurrentTarget;
        // A tap keeps the target of the frames before it: where the finger was held, not where it lifted.
        var isOneFingerTap = CurrentTouchCount == TouchCount.One && CurrentInputAction == InputAction.Tap;
        if (!isOneFingerTap)
        {
            var fingers = CurrentTouchCount == TouchCount.One ? 1 : 2;
            var allOverInterface = true;
            for (var i = 0; i < fingers; i++)
            {
                allOverInterface &= UiRaycaster.IsPointerOverInterface(touches[i].Position);
            }
            CurrentTarget = allOverInterface ? Target.GUI : Target.OtherThanGUI;
        }
    }

    private void Publish()
    {
        var count = CurrentTouchCount.ToString();
        var action = count + CurrentInputAction;
        OneCondition.Value = count;
        TwoConditions.Value = action;
        ThreeConditions.Value = action + CurrentTarget;
    }
}
