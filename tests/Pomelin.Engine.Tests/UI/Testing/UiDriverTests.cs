/*
 * Exercises UiDriver, the helper that finds, operates and checks interface elements the way a user
 * meets them. The constructor builds one screen that the tests share in shape: a panel with two
 * buttons and a password field, on a scaled canvas. Button clicks are logged by name in m_Clicks,
 * which shows whether a driver click really reached the control. Failures are tested as well as
 * successes, because the text of a UiDriverException is what tells a test writer what went wrong.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Input;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Testing;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Engine.Tests.UI.Testing;

public class UiDriverTests : IDisposable
{
    /// <summary>
    /// The 20 ms frame is the unit behind the time ranges in the long-press test.
    /// </summary>
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);
    private readonly UiDriver m_Ui;
    private readonly Canvas m_Canvas;
    private readonly List<string> m_Clicks = new();

    public UiDriverTests()
    {
        m_Ui = new UiDriver(m_Host);
        m_Canvas = UiBuilder.Canvas("Screen", scaled: true);
        var panel = UiBuilder.Image("Panel", m_Canvas, 100, 100, 800, 600, new Color(0.9f, 0.9f, 0.9f));
        MakeButton("Ok", panel, 50, 50, "OK");
        MakeButton("Cancel", panel, 400, 50, "キャンセル");
        var field = UiBuilder.Image("Password", panel, 50, 300, 600, 80).GameObject.AddComponent<InputField>();
        field.TextComponent = UiBuilder.Element("Text", field, default, default).Stretch().GameObject.AddComponent<Label>();
        // The text stretches over the whole field; taken out of raycasts, it leaves the field's
        // own image to receive the pointer.
        field.TextComponent.RaycastTarget = false;
        field.ContentType = ContentType.Password;
        // Runs a frame so that the tree has been laid out before a test looks at it.
        m_Ui.Step();
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// The handler captures the name, so m_Clicks holds the clicked buttons in order.
    /// </summary>
    private void MakeButton(string name, Component parent, float x, float y, string text)
    {
        var button = UiBuilder.Image(name, parent, x, y, 300, 120, new Color(0.2f, 0.5f, 1f)).GameObject.AddComponent<Button>();
        var label = UiBuilder.Element("Label", button, default, default).Stretch().GameObject.AddComponent<Label>();
        label.Text = text;
        button.OnClick.AddListener(() => m_Clicks.Add(name));
    }

    [Fact]
    public void Finds_elements_by_path_name_text_and_type()
    {
        // A path need not start at the canvas: "Panel/Ok" and "Cancel/Label" both leave out the
        // levels above.
        Assert.Equal("Ok", m_Ui.Find("Panel/Ok").Name);
        Assert.Equal("Label", m_Ui.Find("Cancel/Label").Name);
        // The text belongs to the label, so the search returns the label's object and the button
        // is its parent.
        Assert.Equal("Cancel", m_Ui.FindByText("キャンセル").Transform.Parent!.GameObject.Name);
        Assert.Equal(2, m_Ui.FindAll<Button>().Count);
        Assert.Equal("Password", m_Ui.FindFirst<InputField>().Name);
        // TryFind answers null for a missing element where Find throws.
        Assert.Null(m_Ui.TryFind("Panel/Nope"));
        var error = Assert.Throws<UiDriverException>(() => m_Ui.Find("Missing"));
        Assert.Contains("Panel [Image]", error.Message);   // the failure shows the tree
    }

    [Fact]
    public void A_covered_or_hidden_control_cannot_be_clicked_and_a_free_one_can()
    {
        // The popup is a later sibling of the panel and covers 0..600 by 0..400, which includes
        // "Ok" at 150..450 by 150..270. The click must fail and name what is in the way.
        var popup = UiBuilder.Image("Popup", m_Canvas, 0, 0, 600, 400);
        var error = Assert.Throws<UiDriverException>(() => m_Ui.Click("Ok"));
        Assert.Contains("'Screen/Popup' is on top", error.Message);
        Assert.Empty(m_Clicks);

        popup.GameObject.SetActive(false);
        m_Ui.Click("Ok");
        Assert.Equal(new[] { "Ok" }, m_Clicks);

        var ok = m_Ui.Find("Ok");
        // The object stays active and its label remains, yet without its image the button counts
        // as hidden.
        ok.GetComponent<Image>()!.Enabled = false;
        Assert.Throws<UiDriverException>(() => m_Ui.Click(ok));
        m_Ui.AssertHidden(ok);
        // Alpha 0 on the canvas hides everything below it, so "Cancel", untouched until now, is
        // refused too.
        m_Canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        Assert.Throws<UiDriverException>(() => m_Ui.Click("Cancel"));
    }

    /// <summary>
    /// Takes both times from the engine clock. Elapsed is in seconds, so Held is multiplied into
    /// milliseconds.
    /// </summary>
    private sealed class HoldTimer : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public double Down;
        public double Held;
        public void OnPointerDown(PointerEventData eventData) => Down = Time.Elapsed;
        public void OnPointerUp(PointerEventData eventData) => Held = (Time.Elapsed - Down) * 1000;
    }

    [Fact]
    public void Long_press_holds_on_the_engine_clock_and_step_runs_frames_and_time()
    {
        var timer = m_Ui.Find("Ok").AddComponent<HoldTimer>();
        m_Ui.LongPress(m_Ui.Find("Ok"), 1000);
        // The hold may overrun by up to two 20 ms frames, but may not fall short.
        Assert.InRange(timer.Held, 1000, 1040);

        var start = Time.Elapsed;
        m_Ui.Step(frames: 2, milliseconds: 500);
        // Frames and milliseconds add up: 2 x 20 + 500 = 540, with one frame of slack.
        Assert.InRange((Time.Elapsed - start) * 1000, 540, 560);
    }

    [Fact]
    public void Typing_keys_and_paste_reach_the_focused_field_and_the_tree_shows_only_the_mask()
    {
        var field = m_Ui.Find<InputField>("Password");
        // The click gives the field the focus; the keys that follow name no target.
        m_Ui.Click("Password");
        m_Ui.Type("hunter");
        // Removes the "r", so the paste makes "hunte" into "hunte22", seven characters and
        // therefore seven asterisks.
        m_Ui.Key(Key.Backspace);
        m_Ui.Paste("22");
        m_Ui.Key(Key.Enter);

        Assert.Equal("hunte22", field.Text);
        m_Ui.AssertText(field.GameObject, "*******");
        // Tree dumps end up in failure messages, so the typed password must not appear in them.
        Assert.DoesNotContain("hunte22", m_Ui.DumpTree());
        Assert.Contains("\"*******\"", m_Ui.DumpTree());
    }

    [Fact]
    public void Assertions_on_colour_interactable_and_child_order_report_what_they_found()
    {
        var ok = m_Ui.Find("Ok");
        m_Ui.AssertColor(ok, new Color(0.2f, 0.5f, 1f));
        m_Ui.AssertInteractable(ok);
        ok.GetComponent<Button>()!.Interactable = false;
        m_Ui.AssertInteractable(ok, expected: false);
        // The disabled tint multiplies the image's own colour instead of replacing it.
        m_Ui.AssertColor(ok, new Color(0.2f, 0.5f, 1f) * ColorBlock.Default.Disabled);
        var panel = m_Ui.Find("Panel");
        m_Ui.AssertChildOrder(panel, "Ok", "Cancel", "Password");
        m_Ui.Find("Password").Transform.SetAsFirstSibling();
        var error = Assert.Throws<UiDriverException>(() => m_Ui.AssertChildOrder(panel, "Ok", "Cancel", "Password"));
        Assert.Contains("[Password, Ok, Cancel]", error.Message);
    }

    [Fact]
    public void Drag_and_scroll_go_through_the_pointer_and_the_scroll_position_is_asserted()
    {
        var view = UiBuilder.Image("List", m_Canvas, 0, 800, 600, 400);
        view.GameObject.AddComponent<Mask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = UiBuilder.Element("Content", view, default, default);
        // Anchored along the top edge with the pivot there, the content takes its width from the
        // view and grows downwards when the fitter sets its height.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        content.GameObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandWidth = true;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 10; i++)
        {
            UiBuilder.Image("Item" + i, content, 0, 0, 600, 100).GameObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        }
        scroll.Content = content;
        // Layout has to run first: ten items of 100 give a height of 1000 in a view of 400, which
        // leaves 600 to scroll.
        m_Ui.Step();

        m_Ui.AssertScrollPosition(scroll, 1);
        // Drag distances are in screen pixels, hence the scale factor. Moving up 300 of the 600
        // units takes the position from 1, the top, to 0.5.
        m_Ui.Drag(m_Ui.Find("Item1"), new Vector2(0, 300 * m_Canvas.ScaleFactor));
        m_Ui.AssertScrollPosition(scroll, 0.5f);
        // Ten notches down go at least the remaining 300 units, and the position stops at 0, the
        // bottom.
        m_Ui.Scroll(m_Ui.Find("List"), -10);
        m_Ui.AssertScrollPosition(scroll, 0);
        Assert.Throws<UiDriverException>(() => m_Ui.AssertScrollPosition(scroll, 1));
        // Item0 has scrolled out of the mask: it is no longer visible or clickable.
        m_Ui.AssertHidden(m_Ui.Find("Item0"));
    }
}
