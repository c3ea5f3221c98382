using Pomelin.Engine.UI.Drawing;
using Pomelin.Engine.UI.Events;

namespace Pomelin.Engine.UI.Controls;

/// <summary>An on/off switch: a click flips it; <see cref="Checkmark"/> shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private UiEvent<bool> m_OnValueChanged = new();
    private bool m_IsOn;
    private Graphic? m_Checkmark;

    public UiEvent<bool> OnValueChanged => UiEvent<bool>.Own(ref m_OnValueChanged, this);

    /// <summary>The graphic shown while on (hidden while off).</summary>
    public Graphic? Checkmark
    {
        get => m_Checkmark;
        set
        {
            m_Checkmark = value;
            ShowState();
        }
    }

    /// <summary>Setting a different value raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => m_IsOn;
        set
        {
            if (m_IsOn == value)
            {
                return;
            }
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Shows a stored state without raising the event (screens restoring settings).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        m_IsOn = value;
        ShowState();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    private void ShowState()
    {
        if (m_Checkmark is not null)
        {
            m_Checkmark.Enabled = m_IsOn;
        }
    }
}
