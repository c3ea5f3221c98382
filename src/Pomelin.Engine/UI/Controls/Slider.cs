/*
 * Turns presses and drags along a track into a number and shows that number by moving the anchors
 * of a fill and a handle. OnPointerDown and OnDrag pass the pointer to MoveTo, which turns it into
 * a fraction for NormalizedValue; Value then stores the result through SetValueWithoutNotify and
 * raises the event if it changed. The press has to come before the drag, because it sets the grip
 * offset that MoveTo subtracts.
 */
using System.Numerics;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.UI.Controls;

public enum SliderDirection
{
    LeftToRight,
    BottomToTop,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked along a track: a press on the track
/// jumps there, a press on the handle keeps the grip and dragging moves it. The fill and handle rectangles are
/// anchored to the value; the track is the handle's (or fill's) parent rectangle.
/// </summary>
public sealed class Slider : Selectable, IBeginDragHandler, IDragHandler
{
    private UiEvent<float> m_OnValueChanged = new();
    private float m_MinValue;
    private float m_MaxValue = 1;
    private float m_Value;
    private RectTransform? m_FillRect;
    private RectTransform? m_HandleRect;
    /// <summary>
    /// Distance along the track, in the track's units, from the handle's local origin to the
    /// pointer when it was pressed; 0 after a press outside the handle.
    /// </summary>
    private float m_GripOffset;

    public UiEvent<float> OnValueChanged => UiEvent<float>.Own(ref m_OnValueChanged, this);

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => m_MinValue;
        // Storing the value again clamps it to the new range and raises no event. Order matters:
        // from the defaults, a minimum of 5 makes the value 1 (clamped to 1..5), and a maximum of
        // 10 then makes it 5.
        set { m_MinValue = value; SetValueWithoutNotify(m_Value); }
    }

    public float MaxValue
    {
        get => m_MaxValue;
        set { m_MaxValue = value; SetValueWithoutNotify(m_Value); }
    }

    public RectTransform? FillRect
    {
        get => m_FillRect;
        set { m_FillRect = value; UpdateVisuals(); }
    }

    public RectTransform? HandleRect
    {
        get => m_HandleRect;
        set { m_HandleRect = value; UpdateVisuals(); }
    }

    /// <summary>Setting a different value raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => m_Value;
        set
        {
            var before = m_Value;
            SetValueWithoutNotify(value);
            // Compares what was stored after clamping and rounding, so a drag that stays on the
            // same whole number raises nothing.
            if (m_Value != before)
            {
                OnValueChanged.Invoke(m_Value);
            }
        }
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they give 0. Reversed limits work: from 10 to 0, a
        // value of 8 gives -2 / -10 = 0.2.
        get => m_MaxValue == m_MinValue ? 0 : (m_Value - m_MinValue) / (m_MaxValue - m_MinValue);
        set => Value = m_MinValue + (m_MaxValue - m_MinValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Shows a stored value without raising the event.</summary>
    public void SetValueWithoutNotify(float value)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the limits are sorted
        // first.
        var low = Math.Min(m_MinValue, m_MaxValue);
        var high = Math.Max(m_MinValue, m_MaxValue);
        value = Math.Clamp(value, low, high);
        if (WholeNumbers)
        {
            value = MathF.Round(value);
        }
        m_Value = value;
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable())
        {
            return;
        }
        // Cleared first so that a press on the bare track does not reuse the grip of an earlier
        // one.
        m_GripOffset = 0;
        if (m_HandleRect is { } handle && handle.ContainsScreenPoint(eventData.Position))
        {
            // Grabbing the handle keeps it under the pointer where it was grabbed.
            m_GripOffset = Along(TrackPosition(eventData.Position)) - Along(TrackPosition(handle.LocalToScreen(Vector2.Zero)));
            return;
        }
        MoveTo(eventData.Position);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            MoveTo(eventData.Position);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void MoveTo(Vector2 screenPoint)
    {
        var track = Track;
        var local = TrackPosition(screenPoint);
        var r = track.Rect;
        var length = Direction == SliderDirection.LeftToRight ? r.Width : r.Height;
        // A track without length would divide by zero, so the value stays as it is.
        if (length <= 0)
        {
            return;
        }
        var start = Direction == SliderDirection.LeftToRight ? r.X : r.Y;
        // For a track starting at -100 with length 200, a pointer at 52 and a grip of 2 give (52 -
        // 2 + 100) / 200 = 0.75. Beyond the ends the setter clamps to 0 or 1.
        NormalizedValue = (Along(local) - m_GripOffset - start) / length;
    }

    private RectTransform Track => m_HandleRect?.ParentRectTransform ?? m_FillRect?.ParentRectTransform ?? RectTransform;

    private Vector2 TrackPosition(Vector2 screenPoint) => Track.ScreenToLocal(screenPoint);

    private float Along(Vector2 v) => Direction == SliderDirection.LeftToRight ? v.X : v.Y;

    private void UpdateVisuals()
    {
        // At 0.25 from left to right the fill's anchors span x 0 to 0.25, while both handle
        // anchors sit at x 0.25.
        var n = NormalizedValue;
        var horizontal = Direction == SliderDirection.LeftToRight;
        if (m_FillRect is { } fill)
        {
            fill.AnchorMin = Vector2.Zero;
            fill.AnchorMax = horizontal ? new Vector2(n, 1) : new Vector2(1, n);
        }
        if (m_HandleRect is { } handle)
        {
            handle.AnchorMin = horizontal ? new Vector2(n, 0) : new Vector2(0, n);
            handle.AnchorMax = horizontal ? new Vector2(n, 1) : new Vector2(1, n);
        }
    }
}
