using Pomelin.Engine.UI.Events;

namespace Pomelin.Engine.UI.Controls;

/// <summary>A control that raises <see cref="OnClick"/> when pressed and released on it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    private UiEvent m_OnClick = new();

    public UiEvent OnClick => UiEvent.Own(ref m_OnClick, this);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
