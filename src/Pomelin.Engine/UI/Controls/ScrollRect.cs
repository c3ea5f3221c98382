using System.Numerics;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.UI.Controls;

/// <summary>
/// A scroll view: moves <see cref="Content"/> inside <see cref="Viewport"/> by press-drag (after the event
/// system's small slop, so taps on buttons in the list still click) and by the wheel, kept within the content's
/// bounds (clamped again after every layout pass, so a list that grows or shrinks stays valid). Normalised
/// positions run from 0 to 1: vertical 1 is the top, horizontal 0 the left; content that fits reads as top/left.
/// The content is expected to be a child of the viewport.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IUiLayoutListener
{
    private UiEvent<Vector2> m_OnValueChanged = new();
    private RectTransform? m_Viewport;
    private bool m_Dragging;
    private Vector2 m_PointerStart;
    private Vector2 m_ContentStart;
    private Vector2 m_PreviousContentPosition;

    public UiEvent<Vector2> OnValueChanged => UiEvent<Vector2>.Own(ref m_OnValueChanged, this);

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; none means this element's own rectangle.</summary>
    public RectTransform Viewport
    {
        get => m_Viewport ?? GameObject.RectTransform();
        set => m_Viewport = value;
    }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60;

    /// <summary>Keeps moving after a drag is let go, slowing down by <see cref="DecelerationRate"/> per second.</summary>
    public bool Inertia { get; set; }

    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content speed in canvas units per second (for inertia).</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => m_Dragging;

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null)
        {
            return;
        }
        m_Dragging = true;
        Velocity = Vector2.Zero;
        // From the press, so the content stays under the finger once the slop is passed.
        m_PointerStart = Viewport.ScreenToLocal(eventData.PressPosition);
        m_ContentStart = Content.AnchoredPosition;
        m_PreviousContentPosition = m_ContentStart;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || Content is null)
        {
            return;
        }
        var delta = Viewport.ScreenToLocal(eventData.Position) - m_PointerStart;
        SetContentPosition(m_ContentStart + Restrict(delta));
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            var position = Content.AnchoredPosition;
            Velocity = (position - m_PreviousContentPosition) / dt;
            m_PreviousContentPosition = position;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        m_Dragging = false;
        if (!Inertia)
        {
            Velocity = Vector2.Zero;
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null)
        {
            return;
        }
        var wheel = eventData.ScrollDelta;
        // A list that only scrolls sideways takes the ordinary wheel for that.
        if (!Vertical && Horizontal && wheel.X == 0)
        {
            wheel = new Vector2(-wheel.Y, 0);
        }
        // Wheel up shows what is above: the content moves down.
        var delta = new Vector2(-wheel.X, -wheel.Y) * ScrollSensitivity;
        SetContentPosition(Content.AnchoredPosition + Restrict(delta));
    }

    protected override void Update()
    {
        if (m_Dragging || !Inertia || Content is null || Velocity == Vector2.Zero)
        {
            return;
        }
        var dt = Time.UnscaledDeltaTime;
        Velocity *= MathF.Pow(DecelerationRate, dt);
        if (Velocity.Length() < 1)
        {
            Velocity = Vector2.Zero;
            return;
        }
        var before = Content.AnchoredPosition;
        SetContentPosition(before + Restrict(Velocity * dt));
        if (Content.AnchoredPosition == before)
        {
            Velocity = Vector2.Zero;
        }
    }

    void IUiLayoutListener.OnLayoutDone()
    {
        if (Content is not null && !m_Dragging)
        {
            SetContentPosition(Content.AnchoredPosition);
        }
    }

    private Vector2 Restrict(Vector2 delta) => new(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);

    // Moves the content, then pulls it back so that it covers the viewport.
    private void SetContentPosition(Vector2 position)
    {
        var content = Content!;
        var before = content.AnchoredPosition;
        if (position != before)
        {
            content.AnchoredPosition = position;
        }
        var offset = ClampOffset();
        if (offset != Vector2.Zero)
        {
            content.AnchoredPosition += offset;
        }
        if (content.AnchoredPosition != before)
        {
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    private Vector2 ClampOffset()
    {
        var (view, min, max) = Bounds();
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            var minOffset = Get(view.Min, axis) - Get(min, axis);
            var maxOffset = Get(view.Max, axis) - Get(max, axis);
            var value = minOffset < -0.001f ? minOffset : maxOffset > 0.001f ? maxOffset : 0;
            offset = axis == 0 ? offset with { X = value } : offset with { Y = value };
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (Content is null)
        {
            return axis == 1 ? 1 : 0;
        }
        var (view, min, max) = Bounds();
        var contentSize = Get(max, axis) - Get(min, axis);
        var viewSize = axis == 0 ? view.Width : view.Height;
        if (contentSize - viewSize <= 0.001f)
        {
            return axis == 1 ? 1 : 0;
        }
        return (Get(view.Min, axis) - Get(min, axis)) / (contentSize - viewSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null)
        {
            return;
        }
        var (view, min, max) = Bounds();
        var contentSize = Get(max, axis) - Get(min, axis);
        var viewSize = axis == 0 ? view.Width : view.Height;
        var room = contentSize - viewSize;
        if (room <= 0)
        {
            return;
        }
        var wantedMin = Get(view.Min, axis) - Math.Clamp(value, 0f, 1f) * room;
        var delta = wantedMin - Get(min, axis);
        SetContentPosition(Content.AnchoredPosition + (axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta)));
    }

    // The viewport's rectangle and the content's bounds in the viewport's units; content smaller than the viewport
    // counts as viewport-sized, grown away from its pivot (a list pinned at its top stays at the top).
    private (Rect View, Vector2 Min, Vector2 Max) Bounds()
    {
        var viewport = Viewport;
        var view = viewport.Rect;
        Span<Vector2> corners = stackalloc Vector2[4];
        Content!.GetScreenCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var local = viewport.ScreenToLocal(corner);
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }
        var size = max - min;
        var excess = view.Size - size;
        var pivot = Content.Pivot;
        if (excess.X > 0)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1 - pivot.X);
        }
        if (excess.Y > 0)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1 - pivot.Y);
        }
        return (view, min, max);
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
