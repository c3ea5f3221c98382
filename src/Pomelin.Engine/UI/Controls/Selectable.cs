using Pomelin.Engine.UI.Drawing;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.UI.Controls;

/// <summary>
/// Base of the controls: interactable (also through the canvas groups above), pressed while the pointer that went
/// down on it is held, and a transition on its target graphic (by default the graphic on its own object).
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IUiLayoutListener
{
    private bool m_Interactable = true;

    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            m_Interactable = value;
            if (!value)
            {
                IsPressed = false;
            }
            ApplyTransition();
        }
    }

    /// <summary>The graphic the transition acts on; none means the graphic on this object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public Sprite? PressedSprite { get; set; }

    public Sprite? DisabledSprite { get; set; }

    /// <summary>Held down by the pointer now.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public bool IsInteractable() => m_Interactable && CanvasGroup.AllowsInteraction(GameObject);

    public RectTransform RectTransform => GameObject.RectTransform();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }
        IsPressed = true;
        ApplyTransition();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        ApplyTransition();
    }

    protected override void Awake() => GameObject.RectTransform();

    protected override void OnEnable() => ApplyTransition();

    protected override void OnDisable()
    {
        IsPressed = false;
        if (Target is { } graphic)
        {
            graphic.TransitionTint = Rendering.Color.White;
            if (Transition == SelectionTransition.SpriteSwap && graphic is Image image)
            {
                image.OverrideSprite = null;
            }
        }
    }

    // Interactability may change from above (a canvas group), so the look is refreshed in every layout pass.
    void IUiLayoutListener.OnLayoutDone() => ApplyTransition();

    private Graphic? Target => TargetGraphic ?? GetComponent<Graphic>();

    private void ApplyTransition()
    {
        if (Target is not { } graphic || IsGone)
        {
            return;
        }
        var interactable = IsInteractable();
        switch (Transition)
        {
            case SelectionTransition.ColorTint:
                graphic.TransitionTint = !interactable ? Colors.Disabled : IsPressed ? Colors.Pressed : Colors.Normal;
                break;
            case SelectionTransition.SpriteSwap when graphic is Image image:
                image.OverrideSprite = !interactable ? DisabledSprite : IsPressed ? PressedSprite : null;
                break;
        }
    }
}
