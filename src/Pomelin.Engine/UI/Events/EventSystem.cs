using System.Numerics;
using Pomelin.Engine.Input;

namespace Pomelin.Engine.UI.Events;

/// <summary>
/// Turns the primary pointer (from <see cref="InputState"/>) into interface events, once per frame right after
/// the input devices are read: down, up and click, drag begin, drag and end once the pointer has moved
/// <see cref="DragThreshold"/> pixels from the press (so small jitters on a button still click), drop, and the
/// wheel as scroll. A drag that starts on another object than the pressed control takes the press away from it
/// (it gets its up, and no click). A press and release that both fall within one frame give down, up and click in
/// that frame. Only the first enabled event system works; a scene may switch its own off.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> s_Systems = new();
    private static IKeyboardTarget? s_KeyboardTarget;

    private PointerEventData m_Pointer = new();
    private List<RaycastResult> m_Hits = new();
    private bool m_WasPressed;
    // A quick click's press waits for its release until the next frame.
    private bool m_ReleasePending;

    static EventSystem()
    {
        StaticState.Register(() =>
        {
            s_Systems.Clear();
            s_KeyboardTarget = null;
        });
    }

    /// <summary>The event system that delivers events now, or none.</summary>
    public static EventSystem? Current => s_Systems.Count > 0 ? s_Systems[0] : null;

    /// <summary>How far, in pixels, the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10;

    public PointerEventData Pointer => m_Pointer;

    /// <summary>True when the primary pointer is over some interface element.</summary>
    public bool IsPointerOverInterface() => UiRaycaster.IsPointerOverInterface(InputState.PointerPosition);

    internal static IKeyboardTarget? KeyboardTarget => s_KeyboardTarget;

    /// <summary>A text input has the keyboard: typed keys are text, not shortcuts.</summary>
    public static bool IsTextInputFocused => s_KeyboardTarget is not null;

    /// <summary>Gives the keyboard to a target; the previous one loses focus.</summary>
    internal static void Focus(IKeyboardTarget? target)
    {
        if (ReferenceEquals(s_KeyboardTarget, target))
        {
            return;
        }
        var previous = s_KeyboardTarget;
        s_KeyboardTarget = target;
        previous?.LoseFocus();
    }

    /// <summary>Called by a target that gives up the keyboard by itself.</summary>
    internal static void Release(IKeyboardTarget target)
    {
        if (ReferenceEquals(s_KeyboardTarget, target))
        {
            s_KeyboardTarget = null;
        }
    }

    // A copied event system must not share the original's pointer state.
    protected override void Awake()
    {
        m_Pointer = new PointerEventData();
        m_Hits = new List<RaycastResult>();
    }

    protected override void OnEnable()
    {
        UiSystem.EnsureInstalled();
        s_Systems.Add(this);
        m_WasPressed = InputState.PrimaryButton;
    }

    protected override void OnDisable()
    {
        s_Systems.Remove(this);
        CancelPress();
    }

    internal static void ProcessFrame()
    {
        Current?.ProcessPointer();
        s_KeyboardTarget?.ProcessKeyboard();
    }

    private void ProcessPointer()
    {
        var position = InputState.PointerPosition;
        var pressed = InputState.PrimaryButton;
        var data = m_Pointer;
        data.Delta = position - data.Position;
        data.Position = position;
        UiRaycaster.RaycastAll(position, m_Hits);
        data.CurrentRaycast = m_Hits.Count > 0 ? m_Hits[0] : null;
        var hit = data.CurrentRaycast?.GameObject;

        if (m_ReleasePending)
        {
            // Last frame's quick click is let go first, even when the button is already down again.
            m_ReleasePending = false;
            m_WasPressed = false;
            if (data.IsPressed)
            {
                Release(data, hit);
            }
        }
        if (pressed && !m_WasPressed)
        {
            Press(data, hit);
        }
        else if (pressed && data.IsPressed)
        {
            Move(data);
        }
        else if (!pressed && m_WasPressed && data.IsPressed)
        {
            Release(data, hit);
        }
        if (!pressed && InputState.PrimaryClicks > 0)
        {
            // A click whose press and release both came within this frame is still a click. Its last press is let go
            // in the next frame, as its touch is: what the click sets off then comes after the frame in which the
            // touch began, so the touch was seen over the interface it pressed.
            for (var i = 1; i < InputState.PrimaryClicks; i++)
            {
                Press(data, hit);
                Release(data, hit);
            }
            Press(data, hit);
            m_ReleasePending = true;
        }
        m_WasPressed = pressed;

        var wheel = InputState.Wheel;
        if (wheel != Vector2.Zero && hit is not null)
        {
            data.ScrollDelta = wheel;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(data));
            data.ScrollDelta = Vector2.Zero;
        }
    }

    private void Press(PointerEventData data, GameObject? hit)
    {
        data.IsPressed = true;
        data.PressPosition = data.Position;
        data.PressRaycast = data.CurrentRaycast;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.Delta = Vector2.Zero;

        if (s_KeyboardTarget?.FocusObject is { } focus && (hit is null || !hit.Transform.IsChildOf(focus.Transform)))
        {
            Focus(null);
        }

        var down = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(data));
        data.PointerClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        data.PointerPress = down ?? data.PointerClick;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
    }

    private void Move(PointerEventData data)
    {
        if (data.PointerDrag is { } drag && !data.Dragging
            && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            ExecuteEvents.Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(data));
            if (data.PointerPress is { } press && !ReferenceEquals(press, drag))
            {
                ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.PointerClick = null;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero)
        {
            ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
        }
    }

    private void Release(PointerEventData data, GameObject? hit)
    {
        data.IsPressed = false;
        ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (data.EligibleForClick && click is not null && ReferenceEquals(click, data.PointerClick))
        {
            ExecuteEvents.Execute<IPointerClickHandler>(click, h => h.OnPointerClick(data));
        }
        if (data.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(hit, h => h.OnDrop(data));
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        }
        data.PointerPress = null;
        data.PointerClick = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    // A disabled event system ends the press it was tracking, so no control stays pressed.
    private void CancelPress()
    {
        if (!m_Pointer.IsPressed)
        {
            return;
        }
        m_Pointer.IsPressed = false;
        ExecuteEvents.Execute<IPointerUpHandler>(m_Pointer.PointerPress, h => h.OnPointerUp(m_Pointer));
        if (m_Pointer.Dragging)
        {
            ExecuteEvents.Execute<IEndDragHandler>(m_Pointer.PointerDrag, h => h.OnEndDrag(m_Pointer));
        }
        m_Pointer.PointerPress = null;
        m_Pointer.PointerClick = null;
        m_Pointer.PointerDrag = null;
        m_Pointer.Dragging = false;
    }
}
