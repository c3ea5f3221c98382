using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Avatar.Input;

/// <summary>
/// The on-screen stick: a press or drag on it sets the input from the pointer's offset to the background's centre, in
/// background radii, with a dead zone and optional axis snapping. The drag gate lets the touch gestures decide when
/// a finger on the stick starts steering.
/// </summary>
public class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private float handleRange = 1;
    private float deadZone;
    public AxisOptions axisOptions = AxisOptions.Both;
    public bool snapX;
    public bool snapY;
    public RectTransform? background;
    public RectTransform? handle;

    protected RectTransform? baseRect;
    protected Canvas? canvas;
    protected Camera? cam;
    public Vector2 input = Vector2.Zero;
    public bool isOnDragOperationOpen = true;

    public float Horizontal => snapX ? SnapFloat(input.X, AxisOptions.Horizontal) : input.X;

    public float Vertical => snapY ? SnapFloat(input.Y, AxisOptions.Vertical) : input.Y;

    public Vector2 Direction => new(Horizontal, Vertical);

    public float HandleRange
    {
        get => handleRange;
        set => handleRange = Math.Abs(value);
    }

    public float DeadZone
    {
        get => deadZone;
        set => deadZone = Math.Abs(value);
    }

    public AxisOptions AxisOptions
    {
        get => axisOptions;
        set => axisOptions = value;
    }

    public bool SnapX
    {
        get => snapX;
        set => snapX = value;
    }

    public bool SnapY
    {
        get => snapY;
        set => snapY = value;
    }

    protected override void Start()
    {
        HandleRange = handleRange;
        DeadZone = deadZone;
        baseRect = GameObject.GetComponent<RectTransform>();
        canvas = GameObject.GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas is null)
        {
            Log.Error("The Joystick is not placed inside a canvas");
        }
        if (this.IsWired(background))
        {
            background.Pivot = new Vector2(0.5f, 0.5f);
        }
        if (this.IsWired(handle))
        {
            handle.AnchorMin = new Vector2(0.5f, 0.5f);
            handle.AnchorMax = new Vector2(0.5f, 0.5f);
            handle.Pivot = new Vector2(0.5f, 0.5f);
            handle.AnchoredPosition = Vector2.Zero;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData) => DragTo(eventData.Position);

    public virtual void OnPointerUp(PointerEventData eventData) => Release();

    /// <summary>Moves the stick as a finger at this screen point would, unless the drag gate is closed.</summary>
    protected void DragTo(Vector2 screenPoint)
    {
        if (!isOnDragOperationOpen || canvas is null || !this.IsWired(background))
        {
            return;
        }
        // Screen-space overlay canvases only: the engine's interface needs no camera to reach the screen.
        cam = null;
        var centre = background.LocalToScreen(Vector2.Zero);
        var radius = background.Rect.Size / 2;
        var pixelsPerUnit = Vector2.Distance(background.LocalToScreen(Vector2.UnitX), centre);
        var scaledRadius = radius * pixelsPerUnit;
        if (scaledRadius.X <= 0 || scaledRadius.Y <= 0)
        {
            return;
        }
        input = (screenPoint - centre) / scaledRadius;
        FormatInput();
        HandleInput(input.Length(), input.LengthSquared() > 0 ? Vector2.Normalize(input) : Vector2.Zero, radius, cam);
        if (this.IsWired(handle))
        {
            handle.AnchoredPosition = input * radius * handleRange;
        }
    }

    /// <summary>Lets the stick go: no input, handle in the centre.</summary>
    protected void Release()
    {
        input = Vector2.Zero;
        if (this.IsWired(handle))
        {
            handle.AnchoredPosition = Vector2.Zero;
        }
    }

    protected virtual void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? camera)
    {
        if (magnitude > deadZone)
        {
            if (magnitude > 1)
            {
                input = normalised;
            }
        }
        else
        {
            input = Vector2.Zero;
        }
    }

    private void FormatInput()
    {
        if (axisOptions == AxisOptions.Horizontal)
        {
            input = input with { Y = 0 };
        }
        else if (axisOptions == AxisOptions.Vertical)
        {
            input = input with { X = 0 };
        }
    }

    /// <summary>
    /// Snaps one axis to -1, 0 or 1. With both axes, the horizontal axis is 0 within 22.5 degrees of straight up or
    /// down and the vertical axis is 0 within 22.5 degrees of the horizontal.
    /// </summary>
    public float SnapFloat(float value, AxisOptions snapAxis)
    {
        if (value == 0)
        {
            return value;
        }
        if (axisOptions != AxisOptions.Both)
        {
            return value > 0 ? 1 : -1;
        }
        var angle = AngleToUp(input);
        if (snapAxis == AxisOptions.Horizontal)
        {
            return angle is < 22.5f or > 157.5f ? 0 : value > 0 ? 1 : -1;
        }
        if (snapAxis == AxisOptions.Vertical)
        {
            return angle is > 67.5f and < 112.5f ? 0 : value > 0 ? 1 : -1;
        }
        return value;
    }

    /// <summary>A screen point in the stick's own rectangle, placed as the background's anchors and the pivot have it.</summary>
    public Vector2 ScreenPointToAnchoredPosition(Vector2 screenPosition)
    {
        if (baseRect is null || !this.IsWired(background))
        {
            return Vector2.Zero;
        }
        var local = baseRect.ScreenToLocal(screenPosition);
        var size = baseRect.Rect.Size;
        return local - background.AnchorMax * size + baseRect.Pivot * size;
    }

    private static float AngleToUp(Vector2 v)
    {
        if (v.LengthSquared() <= 0)
        {
            return 0;
        }
        var cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(v), Vector2.UnitY), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }
}
