using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Shell;

/// <summary>An app button with a label that drops a little while the button is pressed.</summary>
public class OriginalTextButton : OriginalButton
{
    // The label sits this share of the button's height above the bottom edge while not pressed.
    private const float LABEL_LIFT_NUMERATOR = 7;
    private const float LABEL_LIFT_DENOMINATOR = 61;

    [OptionalWiring("the button's own rectangle, found when it starts")]
    public RectTransform? buttonRectTransform;

    public Label? buttonLabel;
    public Vector2 initialButtonSize;

    protected override void Start()
    {
        base.Start();
        buttonRectTransform = this.RectTransform();
        buttonLabel ??= GetComponentInChildren<Label>();
        var rect = buttonRectTransform.Rect;
        initialButtonSize = new Vector2(rect.Width, rect.Height);
        LiftLabel();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (canClick && this.IsWired(buttonLabel))
        {
            buttonLabel.Margins = default;
        }
        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        LiftLabel();
        base.OnPointerUp(eventData);
    }

    private void LiftLabel()
    {
        if (this.IsWired(buttonLabel))
        {
            buttonLabel.Margins = new RectPadding(0, 0, 0, initialButtonSize.Y * LABEL_LIFT_NUMERATOR / LABEL_LIFT_DENOMINATOR);
        }
    }
}
