/*
 * Drives a TouchHandler with scripted pointer input on a headless host and checks the condition
 * strings it publishes. The constructor installs the device and its touch emulator, builds a
 * canvas with one button, and subscribes the lists before the first step, so each list opens with
 * the handler's initial empty string. Press, Hold and Lift then change the device and step the
 * host, and the tests read either the recorded sequence or the current value.
 */
using System.Numerics;
using Pomelin.Avatar.Input;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Input;
using Pomelin.Engine.Logging;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Testing;
using R3;

namespace Pomelin.Tests.Avatar.Input;

public sealed class TouchHandlerTests : IDisposable
{
    /// <summary>
    /// The button covers 100 to 200 on both axes, so (150, 150) hits its middle and (600, 1000)
    /// misses it.
    /// </summary>
    private static readonly Vector2 OverButton = new(150, 150);
    private static readonly Vector2 OverWorld = new(600, 1000);

    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);
    private readonly ScriptedInputDevice m_Device;
    private readonly TouchHandler m_Handler;
    private readonly List<string> m_One = new();
    private readonly List<string> m_Two = new();
    private readonly List<string> m_Three = new();

    public TouchHandlerTests()
    {
        Log.SetSinks(new CapturingLogSink());
        var driver = new UiDriver(m_Host);
        m_Device = driver.Device;
        InputState.Install(m_Device, new MouseTouchEmulator());

        var canvas = new GameObject("Canvas");
        canvas.RectTransform();
        canvas.AddComponent<Canvas>();
        var button = new GameObject("Button");
        button.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var rect = button.RectTransform();
        // With anchors and pivot at zero, the position and size below give the button's corner and
        // extent directly, counted from the canvas corner.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(100, 100);
        rect.SizeDelta = new Vector2(100, 100);
        button.AddComponent<Image>();

        m_Handler = new GameObject("touch").AddComponent<TouchHandler>();
        m_Handler.OneCondition.Subscribe(m_One.Add);
        m_Handler.TwoConditions.Subscribe(m_Two.Add);
        m_Handler.ThreeConditions.Subscribe(m_Three.Add);
        m_Host.Step();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    private void Press(Vector2 at, bool secondFinger = false)
    {
        // The emulator reads left control as a second finger. The key goes down before the step,
        // so both fingers arrive in the same frame.
        if (secondFinger)
        {
            m_Device.Hold(Key.LeftControl);
        }
        m_Device.PointerPosition = at;
        m_Device.PrimaryButton = true;
        m_Host.Step();
    }

    private void Hold(int frames) => m_Host.Step(frames);

    private void Lift(Vector2? at = null)
    {
        if (at is { } point)
        {
            m_Device.PointerPosition = point;
        }
        m_Device.PrimaryButton = false;
        m_Device.Release(Key.LeftControl);
        // Two frames are needed: the first can report the tap, the second returns to zero.
        m_Host.Step(2);
    }

    [Fact]
    public void A_quick_tap_off_the_interface_reads_one_tap_other_than_gui_then_zero()
    {
        Press(OverWorld);
        Lift();

        Assert.Equal(new[] { "", "ZeroNothingNothing", "OneNothingOtherThanGUI", "OneTapOtherThanGUI", "ZeroNothingNothing" }, m_Three);
        // The count stays at one while the state goes from nothing to tap, so "One" is recorded
        // once here but twice in the longer strings.
        Assert.Equal(new[] { "", "Zero", "One", "Zero" }, m_One);
        Assert.Equal(TouchHandler.TouchCount.Zero, m_Handler.CurrentTouchCount);
    }

    [Fact]
    public void A_finger_held_past_the_threshold_is_a_touch_and_lifting_it_is_no_tap()
    {
        Press(OverWorld);
        Hold(10);
        Lift();

        Assert.Contains("OneTouchOtherThanGUI", m_Three);
        Assert.DoesNotContain(m_Three, c => c.Contains("Tap"));
    }

    [Fact]
    public void A_tap_counts_by_where_the_finger_was_held_not_where_it_lifted()
    {
        Press(OverButton);
        // The pointer moves and the button goes up before the same step, so the finger was held
        // only over the button.
        Lift(at: OverWorld);

        Assert.Contains("OneTapGUI", m_Three);
        Assert.DoesNotContain("OneTapOtherThanGUI", m_Three);
    }

    [Fact]
    public void A_touch_over_the_interface_reads_gui()
    {
        Press(OverButton);
        Hold(10);

        Assert.Equal("OneTouchGUI", m_Handler.ThreeConditions.Value);
        Assert.Equal(TouchHandler.Target.GUI, m_Handler.CurrentTarget);
    }

    [Fact]
    public void A_second_finger_added_to_a_held_finger_reads_two_touch_at_once()
    {
        Press(OverWorld);
        Hold(10);
        m_Device.Hold(Key.LeftControl);
        m_Host.Step();

        Assert.Equal("TwoTouch", m_Handler.TwoConditions.Value);
        Assert.Equal("Two", m_Handler.OneCondition.Value);
    }

    /// <summary>
    /// At 20 ms a frame, the press and four more frames make 100 ms, still below the threshold;
    /// three more make 160 ms, past it. The second press lasts four frames, 80 ms, and would
    /// already read as a touch if the earlier time were carried over.
    /// </summary>
    [Fact]
    public void Two_fingers_become_a_touch_after_the_threshold_and_lifting_resets_the_clock()
    {
        Press(OverWorld, secondFinger: true);
        Assert.Equal("TwoNothing", m_Handler.TwoConditions.Value);
        Hold(4);
        Assert.Equal("TwoNothing", m_Handler.TwoConditions.Value);
        Hold(3);
        Assert.Equal("TwoTouchOtherThanGUI", m_Handler.ThreeConditions.Value);

        Lift();
        Press(OverWorld);
        Hold(3);
        Assert.Equal("OneNothingOtherThanGUI", m_Handler.ThreeConditions.Value);
    }
}
