using System.Numerics;

namespace Pomelin.Engine.Input;

/// <summary>
/// Touches from a mouse. The left button is finger 0: Began in the press frame, Moved or Stationary while held,
/// Ended in the release frame (then gone), Canceled when the window loses focus. While a Control key is held
/// during a press, finger 1 mirrors finger 0 about the press point (pinch and twist with one hand). A click whose
/// press and release came within one frame is a quick tap: Began in that frame, Ended in the next. The wheel,
/// with no button held, pinches: two fingers come down around the pointer, stay still briefly (gestures wait for
/// a held touch before they track distance), spread or close with each notch, and lift once the wheel rests;
/// a press lifts them first.
/// </summary>
public sealed class MouseTouchEmulator : ITouchSource
{
    public const int PrimaryFingerId = 0;
    public const int SecondFingerId = 1;

    /// <summary>Half the distance between the wheel's two fingers when they come down, in pixels.</summary>
    public const float WheelPinchRadius = 100f;

    /// <summary>Each wheel notch changes the wheel fingers' distance by this fraction.</summary>
    public const float WheelPinchStep = 0.1f;

    /// <summary>The wheel's fingers stay still this long after coming down before the wheel moves them.</summary>
    public const float WheelPinchSettleSeconds = 0.15f;

    /// <summary>The wheel's fingers lift after they have rested this long.</summary>
    public const float WheelPinchReleaseSeconds = 0.3f;

    // Frame times are summed in floats; this keeps 6 x 0.05 s at 0.3 s.
    private const float TimeTolerance = 1e-4f;

    private readonly List<Touch> m_Touches = new();
    private bool m_PrimaryDown;
    private bool m_ReleasePending;
    private bool m_WaitForRelease;
    private bool m_MirrorDown;
    private Vector2 m_PressPoint;
    private Vector2 m_Primary;
    private Vector2 m_Mirror;

    private bool m_WheelActive;
    private Vector2 m_WheelCentre;
    private float m_WheelRadius;
    private float m_WheelPending;
    private float m_WheelDownSeconds;
    private float m_WheelIdleSeconds;

    public IReadOnlyList<Touch> Update(RawInput raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        m_Touches.Clear();
        if (!raw.HasFocus)
        {
            CancelAll();
            return m_Touches;
        }
        var dt = EngineRuntime.Current is null ? 0f : Time.UnscaledDeltaTime;
        UpdateButton(raw);
        UpdateWheel(raw, dt);
        return m_Touches;
    }

    private void UpdateButton(RawInput raw)
    {
        var position = raw.PointerPosition;
        var mirrorHeld = raw.HeldKeys.Contains(Key.LeftControl) || raw.HeldKeys.Contains(Key.RightControl);
        if (m_WaitForRelease)
        {
            m_WaitForRelease = raw.PrimaryButton;
            return;
        }
        if (m_ReleasePending)
        {
            // The quick click's finger lifts a frame after it came down, so gestures see a tap; a press in this
            // frame comes down in the next.
            m_ReleasePending = false;
            m_PrimaryDown = false;
            m_Touches.Add(new Touch(PrimaryFingerId, m_Primary, Vector2.Zero, TouchPhase.Ended));
            return;
        }
        if (!m_PrimaryDown)
        {
            if (!raw.PrimaryButton)
            {
                if (raw.PrimaryClicks > 0 && !m_WheelActive)
                {
                    m_PrimaryDown = true;
                    m_ReleasePending = true;
                    m_Primary = position;
                    m_Touches.Add(new Touch(PrimaryFingerId, position, Vector2.Zero, TouchPhase.Began));
                }
                return;
            }
            if (m_WheelActive)
            {
                // The wheel's fingers lift first; the pressed finger comes down in the next frame.
                m_WheelActive = false;
                AddWheelTouches(Vector2.Zero, TouchPhase.Ended);
                return;
            }
            m_PrimaryDown = true;
            m_PressPoint = position;
            m_Primary = position;
            m_Touches.Add(new Touch(PrimaryFingerId, position, Vector2.Zero, TouchPhase.Began));
            if (mirrorHeld)
            {
                m_MirrorDown = true;
                m_Mirror = position;
                m_Touches.Add(new Touch(SecondFingerId, position, Vector2.Zero, TouchPhase.Began));
            }
            return;
        }

        var delta = position - m_Primary;
        m_Primary = position;
        var mirrored = 2 * m_PressPoint - position;
        if (!raw.PrimaryButton)
        {
            m_PrimaryDown = false;
            m_Touches.Add(new Touch(PrimaryFingerId, position, delta, TouchPhase.Ended));
            if (m_MirrorDown)
            {
                m_MirrorDown = false;
                m_Touches.Add(new Touch(SecondFingerId, mirrored, mirrored - m_Mirror, TouchPhase.Ended));
            }
            return;
        }
        m_Touches.Add(new Touch(PrimaryFingerId, position, delta, Moving(delta)));
        if (m_MirrorDown)
        {
            var mirrorDelta = mirrored - m_Mirror;
            m_Mirror = mirrored;
            m_Touches.Add(new Touch(SecondFingerId, mirrored, mirrorDelta, mirrorHeld ? Moving(mirrorDelta) : TouchPhase.Ended));
            m_MirrorDown = mirrorHeld;
        }
        else if (mirrorHeld)
        {
            m_MirrorDown = true;
            m_Mirror = mirrored;
            m_Touches.Add(new Touch(SecondFingerId, mirrored, Vector2.Zero, TouchPhase.Began));
        }
    }

    private void UpdateWheel(RawInput raw, float dt)
    {
        var notches = raw.Wheel.Y;
        if (m_PrimaryDown || m_WaitForRelease || raw.PrimaryButton)
        {
            return;
        }
        if (!m_WheelActive)
        {
            if (notches == 0)
            {
                return;
            }
            m_WheelActive = true;
            m_WheelCentre = raw.PointerPosition;
            m_WheelRadius = WheelPinchRadius;
            m_WheelPending = notches;
            m_WheelDownSeconds = 0;
            m_WheelIdleSeconds = 0;
            AddWheelTouches(Vector2.Zero, TouchPhase.Began);
            return;
        }

        m_WheelDownSeconds += dt;
        m_WheelPending += notches;
        m_WheelIdleSeconds = notches != 0 ? 0 : m_WheelIdleSeconds + dt;
        if (m_WheelPending != 0 && m_WheelDownSeconds >= WheelPinchSettleSeconds - TimeTolerance)
        {
            var previous = m_WheelRadius;
            m_WheelRadius = Math.Max(1f, m_WheelRadius * MathF.Pow(1 + WheelPinchStep, m_WheelPending));
            m_WheelPending = 0;
            m_WheelIdleSeconds = 0;
            AddWheelTouches(new Vector2(m_WheelRadius - previous, 0), TouchPhase.Moved);
            return;
        }
        if (m_WheelPending == 0 && m_WheelIdleSeconds >= WheelPinchReleaseSeconds - TimeTolerance)
        {
            m_WheelActive = false;
            AddWheelTouches(Vector2.Zero, TouchPhase.Ended);
            return;
        }
        AddWheelTouches(Vector2.Zero, TouchPhase.Stationary);
    }

    private void AddWheelTouches(Vector2 spread, TouchPhase phase)
    {
        var offset = new Vector2(m_WheelRadius, 0);
        m_Touches.Add(new Touch(PrimaryFingerId, m_WheelCentre - offset, -spread, phase));
        m_Touches.Add(new Touch(SecondFingerId, m_WheelCentre + offset, spread, phase));
    }

    private void CancelAll()
    {
        if (m_PrimaryDown)
        {
            m_Touches.Add(new Touch(PrimaryFingerId, m_Primary, Vector2.Zero, TouchPhase.Canceled));
            if (m_MirrorDown)
            {
                m_Touches.Add(new Touch(SecondFingerId, m_Mirror, Vector2.Zero, TouchPhase.Canceled));
            }
            // The button may still be down when focus returns; a new touch needs a new press.
            m_WaitForRelease = true;
        }
        else if (m_WheelActive)
        {
            AddWheelTouches(Vector2.Zero, TouchPhase.Canceled);
        }
        m_PrimaryDown = false;
        m_ReleasePending = false;
        m_MirrorDown = false;
        m_WheelActive = false;
    }

    private static TouchPhase Moving(Vector2 delta) => delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
}
