/*
 * Drives a button, a toggle and a slider with scripted pointer input on a headless host, and
 * checks their events, their state and the colours or rectangles they end up with. The constructor
 * sets up the pointer and an empty canvas and runs one frame. Each test then adds its own control,
 * acts on it through m_Pointer or its properties, and reads the result.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.Tests.UI.Controls;

public class ButtonToggleSliderTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly PointerScript m_Pointer;
    private readonly Canvas m_Canvas;

    public ButtonToggleSliderTests()
    {
        m_Pointer = new PointerScript(m_Host);
        m_Canvas = UiBuilder.Canvas();
        m_Host.Step();
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Puts a Button on a 200 x 100 image. Placed at (100, 100) it covers x 100 to 300 and y 100 to
    /// 200, so the presses at (150, 150) land inside it.
    /// </summary>
    private Button Button(string name, float x, float y)
    {
        var image = UiBuilder.Image(name, m_Canvas, x, y, 200, 100);
        return image.GameObject.AddComponent<Button>();
    }

    [Theory]
    [InlineData("plain", 1)]
    [InlineData("not interactable", 0)]
    [InlineData("group not interactable", 0)]
    [InlineData("disabled", 0)]
    public void A_button_clicks_only_while_interactable(string state, int expectedClicks)
    {
        var button = Button("OK", 100, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The plain case matches no label and leaves the button as built. The group sits on the
        // canvas and not on the button, so that case needs the button to respect its ancestors.
        switch (state)
        {
            case "not interactable": button.Interactable = false; break;
            case "group not interactable": m_Canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case "disabled": button.Enabled = false; break;
        }

        m_Pointer.Tap(new Vector2(150, 150));

        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void The_colour_transition_tints_while_pressed_and_when_disabled()
    {
        var button = Button("OK", 100, 100);
        var image = button.GetComponent<Image>()!;
        image.Color = new Color(0, 0.5f, 1);

        m_Pointer.Press(new Vector2(150, 150));
        // The tint is multiplied into what is drawn and is not stored in Color, so letting go can
        // bring back the exact colour.
        Assert.Equal(image.Color * ColorBlock.Default.Pressed, image.DrawnColor);
        Assert.Equal(new Color(0, 0.5f, 1), image.Color);
        m_Pointer.Release();
        Assert.Equal(image.Color, image.DrawnColor);

        m_Canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        // The group changes without any pointer event, so a frame is run before the tint is read.
        m_Host.Step();
        Assert.Equal(image.Color * ColorBlock.Default.Disabled, image.DrawnColor);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_can_be_set_without_an_event()
    {
        var toggle = UiBuilder.Image("Sound", m_Canvas, 100, 100, 200, 100).GameObject.AddComponent<Toggle>();
        var check = UiBuilder.Image("Check", toggle, 0, 0, 50, 50);
        toggle.Checkmark = check;
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);

        // Turns the toggle on without an event, so the two taps report false and then true and
        // leave it on. The checkmark's Enabled must follow the state on this silent path too.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(check.Enabled);
        m_Pointer.Tap(new Vector2(150, 150));
        m_Pointer.Tap(new Vector2(150, 150));

        Assert.Equal(new[] { false, true }, values);
        Assert.True(toggle.IsOn);
        toggle.IsOn = true;   // no change, no event
        Assert.Equal(2, values.Count);
    }

    private Slider Slider(float min, float max, bool wholeNumbers)
    {
        // Track 100..1100 wide at y 100..150; fill and handle areas stretch over it.
        var slider = UiBuilder.Box("Speed", m_Canvas, 100, 100, 1000, 50).GameObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        var fillArea = UiBuilder.Element("FillArea", slider, default, default).Stretch();
        var fill = UiBuilder.Element("Fill", fillArea, default, default);
        fill.GameObject.AddComponent<Image>();
        // With a zero SizeDelta the fill has no extra size of its own, so the rectangle read back
        // in the tests comes from where the slider puts it.
        fill.SizeDelta = Vector2.Zero;
        var handleArea = UiBuilder.Element("HandleArea", slider, default, default).Stretch();
        var handle = UiBuilder.Element("Handle", handleArea, default, new Vector2(40, 0));
        handle.GameObject.AddComponent<Image>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.GameObject.AddComponent<Image>().Color = Color.Gray;
        return slider;
    }

    [Fact]
    public void A_slider_jumps_to_a_track_press_and_follows_the_drag_with_the_grip_kept()
    {
        var slider = Slider(0, 100, wholeNumbers: true);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        m_Pointer.Press(new Vector2(100 + 250, 125));       // a quarter along the track
        // The track is 1000 wide for a range of 100, so 10 units make one step: 250 units give 25,
        // and the fill must be 250 wide.
        Assert.Equal(25, slider.Value);
        UiBuilder.AssertRect(new Rect(100, 100, 250, 50), slider.FillRect!.ScreenRect);
        m_Pointer.MoveTo(new Vector2(100 + 600, 125));
        m_Pointer.Release();
        Assert.Equal(60, slider.Value);

        // Grab the handle 10 units right of its centre: dragging 200 to the right adds 20.
        m_Pointer.Press(new Vector2(100 + 610, 125));
        // The handle is 40 wide and centred on x = 700, so a press at 710 is on it. Such a press
        // keeps the offset of 10 and does not jump to 61. It sends no event either, so the list
        // below has three entries.
        Assert.Equal(60, slider.Value);
        m_Pointer.MoveTo(new Vector2(100 + 810, 125));
        m_Pointer.Release();
        Assert.Equal(80, slider.Value);
        Assert.Equal(new float[] { 25, 60, 80 }, values);
    }

    [Fact]
    public void A_slider_set_without_notify_moves_the_handle_and_clamps_to_its_range()
    {
        var slider = Slider(0, 100, wholeNumbers: false);
        var events = 0;
        slider.OnValueChanged.AddListener(_ => events++);

        slider.SetValueWithoutNotify(50);
        Assert.Equal(0, events);
        // 50 is the middle of the track, 100 + 500 = 600. The handle has moved although no event
        // was sent.
        Assert.Equal(600, slider.HandleRect!.ScreenRect.Center.X, 2);
        // Clamped to 100, which still differs from 50, so this assignment sends the one event
        // counted below.
        slider.Value = 250;
        Assert.Equal(100, slider.Value);
        Assert.Equal(1, events);
    }
}
