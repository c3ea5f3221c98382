/*
 * Drives the event system with a scripted input device and checks which objects receive which
 * pointer events, and in what order. The constructor installs the device, adds an EventSystem and
 * makes a canvas. Press, MoveTo and Release change the device and then run one frame, in which the
 * event system reads the change and calls the probes. Probes write to m_Journal, and tests compare
 * that list joined with commas.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Input;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.Tests.UI.Events;

public class EventSystemTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly ScriptedInputDevice m_Device = new();
    private readonly List<string> m_Journal = new();
    private readonly Canvas m_Canvas;

    public EventSystemTests()
    {
        // The scripted device has to be installed before the first frame runs, as the frames read
        // their input from it.
        InputState.Install(m_Device);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        m_Canvas = UiBuilder.Canvas();
    }

    public void Dispose() => m_Host.Dispose();

    private T Probe<T>(string name, Component parent, float x, float y, float w, float h) where T : Behaviour, new()
    {
        // The image gives the probe a rectangle that ray casts can hit; the probe on the same
        // object then receives the event.
        var image = UiBuilder.Image(name, parent, x, y, w, h);
        var probe = image.GameObject.AddComponent<T>();
        // The probe types share no base with a Journal property, so it is set by name. T must
        // therefore have a public settable Journal of type List<string>; without such a property
        // this line throws.
        typeof(T).GetProperty("Journal")!.SetValue(probe, m_Journal);
        return probe;
    }

    private void Press(float x, float y)
    {
        // Position and button change before the same frame, so the press lands at the new place
        // and not at the old one.
        m_Device.PointerPosition = new Vector2(x, y);
        m_Device.PrimaryButton = true;
        m_Host.Step();
    }

    private void MoveTo(float x, float y)
    {
        m_Device.PointerPosition = new Vector2(x, y);
        m_Host.Step();
    }

    private void Release()
    {
        m_Device.PrimaryButton = false;
        m_Host.Step();
    }

    /// <summary>
    /// Button has no drag handlers, so the drag goes to List, its parent. At 6 units the press
    /// remains a tap. At 40 units List begins a drag, and Button gets its "up" at that moment and
    /// no click. The pointer is still over Button at the release, but the drop goes up to List,
    /// which handles drops and so gets one from its own drag.
    /// </summary>
    [Theory]
    // press at (150,150) on a button inside a draggable list, move by dy, release there
    [InlineData(0f, "Button:down,Button:up,Button:click")]
    [InlineData(6f, "Button:down,Button:up,Button:click")]                            // within the slop: still a tap
    [InlineData(40f, "Button:down,List:begin,Button:up,List:drag,List:drop,List:end")]          // a drag takes the press away
    public void A_small_slop_keeps_taps_on_buttons_inside_a_draggable_list(float dy, string expected)
    {
        var list = Probe<EventProbe>("List", m_Canvas, 0, 0, 500, 500);
        Probe<ClickProbe>("Button", list, 100, 100, 200, 200);

        Press(150, 150);
        MoveTo(150, 150 + dy);
        Release();

        Assert.Equal(expected, string.Join(",", m_Journal));
    }

    [Theory]
    [InlineData(1, "Button:down,Button:up,Button:click")]
    [InlineData(2, "Button:down,Button:up,Button:click,Button:down,Button:up,Button:click")]
    public void A_press_and_release_between_two_frames_is_a_click(int clicks, string expected)
    {
        Probe<ClickProbe>("Button", m_Canvas, 0, 0, 100, 100);
        m_Device.PointerPosition = new Vector2(50, 50);

        // A slow frame: the whole click comes and goes before the next one reads the mouse.
        for (var i = 0; i < clicks; i++)
        {
            m_Device.PrimaryButton = true;
            m_Device.PrimaryButton = false;
        }
        m_Host.Step();
        // The last press is let go in the next frame, as the touch of a quick tap is.
        Assert.Equal(expected[..^",Button:up,Button:click".Length], string.Join(",", m_Journal));
        m_Host.Step();
        Assert.Equal(expected, string.Join(",", m_Journal));

        // Counted once: the next frames add nothing.
        m_Host.Step(2);
        Assert.Equal(expected, string.Join(",", m_Journal));
    }

    /// <summary>
    /// The first frame delivers just the down of the quick click. The second frame owes its up and
    /// click and also sees a new press; the owed events must come first, or the two presses would
    /// mix.
    /// </summary>
    [Fact]
    public void A_press_in_the_frame_after_a_quick_click_lets_the_click_go_first()
    {
        Probe<ClickProbe>("Button", m_Canvas, 0, 0, 100, 100);
        m_Device.PointerPosition = new Vector2(50, 50);

        m_Device.PrimaryButton = true;
        m_Device.PrimaryButton = false;
        m_Host.Step();
        m_Device.PrimaryButton = true;
        m_Host.Step();

        Assert.Equal("Button:down,Button:up,Button:click,Button:down", string.Join(",", m_Journal));
    }

    [Fact]
    public void Release_goes_to_the_pressed_object_and_a_click_needs_the_same_object()
    {
        Probe<ClickProbe>("A", m_Canvas, 0, 0, 100, 100);
        Probe<ClickProbe>("B", m_Canvas, 200, 0, 100, 100);

        Press(50, 50);
        // B is under the pointer at the release but was not pressed, so it gets nothing, while A
        // gets its up without a click.
        MoveTo(250, 50);
        Release();

        Assert.Equal("A:down,A:up", string.Join(",", m_Journal));
    }

    [Fact]
    public void A_drag_across_two_drop_targets_drops_on_the_one_under_the_release()
    {
        Probe<EventProbe>("Source", m_Canvas, 0, 0, 100, 100);
        Probe<DropProbe>("SlotA", m_Canvas, 200, 0, 100, 100);
        Probe<DropProbe>("SlotB", m_Canvas, 400, 0, 100, 100);

        Press(50, 50);
        // The stops are a gap, SlotA (200 to 300), a gap and SlotB (400 to 500). Four moves give
        // four drags, the first in the same frame as the begin, and passing over SlotA leaves no
        // entry. Source is both pressed and dragged, so its up waits for the release, unlike the
        // button in the list.
        foreach (var x in new[] { 150f, 250f, 350f, 450f })
        {
            MoveTo(x, 50);
        }
        Release();

        Assert.Equal("Source:down,Source:begin,Source:drag,Source:drag,Source:drag,Source:drag,Source:up,SlotB:drop,Source:end",
            string.Join(",", m_Journal));
    }

    [Fact]
    public void Wheel_scrolls_the_handler_under_the_pointer_and_events_bubble_to_ancestors()
    {
        var list = Probe<EventProbe>("List", m_Canvas, 0, 0, 500, 500);
        UiBuilder.Image("Row", list, 0, 0, 500, 100);   // a plain image inside: its events go up to the list

        m_Device.PointerPosition = new Vector2(50, 50);
        m_Device.Scroll(new Vector2(0, 2));
        m_Host.Step();

        Assert.Equal("List:scroll2", string.Join(",", m_Journal));
    }

    [Fact]
    public void Only_the_first_enabled_event_system_delivers_and_disabling_it_releases_the_press()
    {
        // The constructor's event system was enabled first, so this one stays idle; if both
        // delivered, A would be recorded twice.
        var second = new GameObject("Second").AddComponent<EventSystem>();
        Probe<ClickProbe>("A", m_Canvas, 0, 0, 100, 100);

        Press(50, 50);
        // Switching off the current system in the middle of a press hands over to the second one.
        // A still gets exactly one up, so it isn't left pressed, and no click, since the press was
        // broken off.
        EventSystem.Current!.Enabled = false;
        Assert.Same(second, EventSystem.Current);
        Release();

        Assert.Equal("A:down,A:up", string.Join(",", m_Journal));
    }
}
