/*
 * Tests how mouse input is turned into touches: a press becomes one finger, Control adds a
 * mirrored second finger, and the wheel makes two fingers that pinch. Each test changes the
 * scripted mouse, calls Frame to advance one frame, and compares the touches of that frame. The
 * order matters, because the emulator carries its fingers from one frame to the next.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Input;

namespace Pomelin.Engine.Tests.Input;

public class MouseTouchEmulatorTests : IDisposable
{
    /// <summary>
    /// The fixed frame length turns the emulator's times into frame counts: 50 ms is the 0.05 used
    /// in the wheel test.
    /// </summary>
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 50);
    private readonly ScriptedInputDevice m_Mouse = new();

    public MouseTouchEmulatorTests() => InputState.Install(m_Mouse, new MouseTouchEmulator());

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void One_finger_goes_through_began_stationary_moved_and_ends_in_the_release_frame()
    {
        m_Mouse.PointerPosition = new Vector2(100, 200);
        m_Mouse.PrimaryButton = true;
        Assert.Equal([(0, TouchPhase.Began, new Vector2(100, 200), Vector2.Zero)], Frame());
        Assert.Equal([(0, TouchPhase.Stationary, new Vector2(100, 200), Vector2.Zero)], Frame());

        m_Mouse.PointerPosition = new Vector2(110, 195);
        Assert.Equal([(0, TouchPhase.Moved, new Vector2(110, 195), new Vector2(10, -5))], Frame());

        m_Mouse.PointerPosition = new Vector2(120, 195);
        m_Mouse.PrimaryButton = false;
        // The pointer moved and the button was released before the same frame, so the ending touch
        // still carries the last move, (120, 195) minus (110, 195).
        Assert.Equal([(0, TouchPhase.Ended, new Vector2(120, 195), new Vector2(10, 0))], Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_click_within_one_frame_is_a_tap_that_lifts_in_the_next_frame()
    {
        m_Mouse.PointerPosition = new Vector2(100, 200);
        m_Mouse.PrimaryButton = true;
        // The button is up again before a frame has run, so reading its state alone would miss the
        // click. The tap needs two frames, since a touch cannot begin and end in one.
        m_Mouse.PrimaryButton = false;
        Assert.Equal([(0, TouchPhase.Began, new Vector2(100, 200), Vector2.Zero)], Frame());
        Assert.Equal([(0, TouchPhase.Ended, new Vector2(100, 200), Vector2.Zero)], Frame());
        Assert.Empty(Frame());

        // A press held across the frame after it is an ordinary touch again.
        m_Mouse.PrimaryButton = true;
        Assert.Equal(TouchPhase.Began, Assert.Single(Frame()).Phase);
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Frame()).Phase);
    }

    [Fact]
    public void Losing_focus_cancels_the_touch_and_a_new_one_needs_a_new_press()
    {
        m_Mouse.PrimaryButton = true;
        Frame();
        m_Mouse.HasFocus = false;
        Assert.Equal(TouchPhase.Canceled, Assert.Single(Frame()).Phase);
        Assert.Empty(Frame());

        // The button was never released, so regaining focus must not revive the touch. A frame
        // with the button up has to come first, then a new press.
        m_Mouse.HasFocus = true;
        Assert.Empty(Frame());
        m_Mouse.PrimaryButton = false;
        Assert.Empty(Frame());
        m_Mouse.PrimaryButton = true;
        Assert.Equal(TouchPhase.Began, Assert.Single(Frame()).Phase);
    }

    [Fact]
    public void With_Control_held_a_second_finger_mirrors_the_first_about_the_press_point()
    {
        m_Mouse.PointerPosition = new Vector2(300, 300);
        m_Mouse.Hold(Key.LeftControl);
        m_Mouse.PrimaryButton = true;
        Assert.Equal([(0, TouchPhase.Began, new Vector2(300, 300), Vector2.Zero), (1, TouchPhase.Began, new Vector2(300, 300), Vector2.Zero)],
            Frame());

        // The second finger is the first one reflected through the press point (300, 300): 2 * 300
        // - 340 = 260 and 2 * 300 - 310 = 290. Its delta is the first finger's delta negated.
        m_Mouse.PointerPosition = new Vector2(340, 310);
        Assert.Equal([(0, TouchPhase.Moved, new Vector2(340, 310), new Vector2(40, 10)), (1, TouchPhase.Moved, new Vector2(260, 290), new Vector2(-40, -10))],
            Frame());

        m_Mouse.Release(Key.LeftControl);
        Assert.Equal([(0, TouchPhase.Stationary, new Vector2(340, 310), Vector2.Zero), (1, TouchPhase.Ended, new Vector2(260, 290), Vector2.Zero)],
            Frame());
        Assert.Single(Frame());

        // The second finger returns at (260, 290), so the press point is kept while the button is
        // held, and is not taken anew from where the pointer is when Control goes down.
        m_Mouse.Hold(Key.RightControl);
        Assert.Equal([(0, TouchPhase.Stationary, new Vector2(340, 310), Vector2.Zero), (1, TouchPhase.Began, new Vector2(260, 290), Vector2.Zero)],
            Frame());
        m_Mouse.PrimaryButton = false;
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], Frame().Select(t => t.Phase));
        Assert.Empty(Frame());
    }

    [Fact]
    public void The_wheel_pinches_two_held_fingers_around_the_pointer_and_lifts_them_when_it_rests()
    {
        m_Mouse.PointerPosition = new Vector2(500, 400);
        m_Mouse.Scroll(new Vector2(0, 2));
        var down = Frame();
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], down.Select(t => t.Phase));
        Assert.Equal(2 * MouseTouchEmulator.WheelPinchRadius, Distance(down));

        var phases = new List<TouchPhase>();
        List<(int Id, TouchPhase Phase, Vector2 Position, Vector2 Delta)> frame;
        // Collects the frames after Began up to and including the first one that is not
        // stationary. Fingers that were lifted too early also end the loop and then fail the next
        // check.
        do
        {
            frame = Frame();
            phases.Add(frame[0].Phase);
        }
        while (frame[0].Phase == TouchPhase.Stationary);

        Assert.Equal(TouchPhase.Moved, frame[0].Phase);
        // Three collected frames, for example, stand for 3 * 0.05 = 0.15 s. The small allowance
        // absorbs floating-point error when the count matches the settle time exactly.
        Assert.True(phases.Count * 0.05 >= MouseTouchEmulator.WheelPinchSettleSeconds - 1e-6, "the fingers settle before they move");
        // Two wheel steps spread the fingers by 1.1 each, so the distance grows by 1.1 * 1.1 =
        // 1.21, while the midpoint stays at the pointer.
        Assert.Equal(2 * MouseTouchEmulator.WheelPinchRadius * 1.1f * 1.1f, Distance(frame), 3);
        Assert.Equal(new Vector2(500, 400), (frame[0].Position + frame[1].Position) / 2);

        // Stops one frame short of the release time, where the fingers must still be down; the
        // next frame has to lift them. A time of 0.2 s would give 4 - 1 = 3 steps.
        m_Host.Step((int)Math.Round(MouseTouchEmulator.WheelPinchReleaseSeconds / 0.05) - 1);
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Stationary], InputState.Touches.Select(t => t.Phase));
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], Frame().Select(t => t.Phase));
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_press_during_a_wheel_pinch_lifts_the_wheel_fingers_first()
    {
        m_Mouse.Scroll(new Vector2(0, -1));
        Frame();
        m_Mouse.PrimaryButton = true;
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], Frame().Select(t => t.Phase));
        // The press is not lost while the wheel fingers end; its own touch begins one frame later.
        Assert.Equal(TouchPhase.Began, Assert.Single(Frame()).Phase);
    }

    /// <summary>
    /// Advances the host by one frame on each call, so calls whose result is ignored still matter.
    /// The touches are copied into a list of plain values that can be compared as tuples.
    /// </summary>
    private List<(int Id, TouchPhase Phase, Vector2 Position, Vector2 Delta)> Frame()
    {
        m_Host.Step();
        return InputState.Touches.Select(t => (t.FingerId, t.Phase, t.Position, t.DeltaPosition)).ToList();
    }

    private static float Distance(List<(int Id, TouchPhase Phase, Vector2 Position, Vector2 Delta)> touches) =>
        Vector2.Distance(touches[0].Position, touches[1].Position);
}
