/*
 * Tests how a joystick turns a finger's position into a direction and moves its handle, using the
 * canvas from JoystickCanvas. UiDriver feeds the pointer and steps frames of 20 ms; HoldAt drags
 * and keeps the finger down, and Lift releases it. The host and the log sink come from EngineTest.
 */
using System.Numerics;
using Pomelin.Avatar.Input;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.UI.Testing;

namespace Pomelin.Tests.Avatar.Input;

public sealed class JoystickTests : EngineTest
{
    private readonly UiDriver m_Driver;

    public JoystickTests() : base(frameMilliseconds: 20)
    {
        m_Driver = new UiDriver(Host);
    }

    // Presses near the centre and drags to the centre plus the offset, holding the finger there.
    private void HoldAt(Vector2 offset)
    {
        // The press lands just off the centre and the offset is reached in four moves, so the
        // direction must come from dragging. For an offset of (50, 0) the stops are 12.5, 25, 37.5
        // and 50 pixels.
        m_Driver.Device.PointerPosition = JoystickCanvas.Centre + new Vector2(1, 1);
        m_Driver.Device.PrimaryButton = true;
        m_Driver.Step();
        for (var i = 1; i <= 4; i++)
        {
            m_Driver.Device.PointerPosition = JoystickCanvas.Centre + offset * (i / 4f);
            m_Driver.Step();
        }
    }

    private void Lift()
    {
        m_Driver.Device.PrimaryButton = false;
        m_Driver.Step();
    }

    /// <summary>
    /// The direction is the offset divided by the radius of 100, with its length capped at 1. (30,
    /// 40) has length 0.5, so a dead zone of 0.6 swallows it, while 0.4 lets it through unscaled.
    /// Snapping turns an axis into -1, 0 or 1 by the angle of the push: 10 degrees off vertical
    /// gives (0, 1), while 45 degrees gives both axes.
    /// </summary>
    public static TheoryData<AxisOptions, float, bool, bool, Vector2, Vector2> Pushes => new()
    {
        // options, dead zone, snap x, snap y, finger offset in pixels, direction
        { AxisOptions.Both, 0f, false, false, new Vector2(50, 0), new Vector2(0.5f, 0) },
        { AxisOptions.Both, 0f, false, false, new Vector2(-30, 40), new Vector2(-0.3f, 0.4f) },
        { AxisOptions.Both, 0f, false, false, new Vector2(300, 0), new Vector2(1, 0) },        // past the rim: length 1
        { AxisOptions.Both, 0.6f, false, false, new Vector2(30, 40), Vector2.Zero },           // inside the dead zone
        { AxisOptions.Both, 0.4f, false, false, new Vector2(30, 40), new Vector2(0.3f, 0.4f) },
        { AxisOptions.Horizontal, 0f, false, false, new Vector2(60, 80), new Vector2(0.6f, 0) },
        { AxisOptions.Vertical, 0f, false, false, new Vector2(60, 80), new Vector2(0, 0.8f) },
        { AxisOptions.Both, 0f, true, true, new Vector2(MathF.Sin(10 * MathF.PI / 180), MathF.Cos(10 * MathF.PI / 180)) * 80, new Vector2(0, 1) },
        { AxisOptions.Both, 0f, true, true, new Vector2(56.57f, 56.57f), new Vector2(1, 1) },  // 45 degrees
        { AxisOptions.Both, 0f, true, true, new Vector2(-80, -5), new Vector2(-1, 0) },
        { AxisOptions.Horizontal, 0f, true, false, new Vector2(-20, 50), new Vector2(-1, 0) },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_finger_on_the_stick_gives_its_direction(AxisOptions options, float deadZone, bool snapX, bool snapY, Vector2 offset, Vector2 expected)
    {
        var stick = JoystickCanvas.Create<FixedJoystick>();
        stick.AxisOptions = options;
        stick.DeadZone = deadZone;
        stick.SnapX = snapX;
        stick.SnapY = snapY;
        // One frame for the stick to start with these settings before the finger arrives.
        m_Driver.Step();

        HoldAt(offset);

        Assert.Equal(expected.X, stick.Direction.X, 3);
        Assert.Equal(expected.Y, stick.Direction.Y, 3);
        Lift();
        Assert.Equal(Vector2.Zero, stick.Direction);
        // Lifting must bring back both the direction and the handle, which would otherwise stay
        // where the drag left it.
        Assert.Equal(Vector2.Zero, stick.handle!.AnchoredPosition);
    }

    [Fact]
    public void The_handle_follows_the_input_within_its_range_and_a_press_moves_it_at_once()
    {
        var stick = JoystickCanvas.Create<FixedJoystick>();
        stick.HandleRange = -0.5f;
        m_Driver.Step();
        // A negative range is stored as its absolute value.
        Assert.Equal(0.5f, stick.HandleRange);

        m_Driver.Device.PointerPosition = JoystickCanvas.Centre + new Vector2(0, -60);
        m_Driver.Device.PrimaryButton = true;
        m_Driver.Step();

        Assert.Equal(new Vector2(0, -0.6f), stick.Direction);
        Assert.Equal(0f, stick.handle!.AnchoredPosition.X, 3);
        // The handle moves by direction x radius x range: -0.6 x 100 x 0.5 = -30. The press alone
        // does this, with no drag after it.
        Assert.Equal(-30f, stick.handle.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_closed_drag_gate_ignores_the_finger()
    {
        var stick = JoystickCanvas.Create<FixedJoystick>();
        m_Driver.Step();
        // With the gate open the same drag would give (0.5, 0.5).
        stick.isOnDragOperationOpen = false;

        HoldAt(new Vector2(50, 50));

        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void A_joystick_outside_a_canvas_logs_and_cannot_steer()
    {
        // With no parent there is no canvas to be found; the stick reports this as an error and
        // keeps a zero direction.
        var stick = new GameObject("loose stick").AddComponent<FixedJoystick>();
        m_Driver.Step();

        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("The Joystick is not placed inside a canvas"));
        Assert.Equal(Vector2.Zero, stick.Direction);
    }
}
