/*
 * Exercises the shell's small interface parts, from the safe-area panel and tabs to tap guards,
 * help bubbles and a label that follows a character, in a headless rig. The constructor builds the
 * rig and a canvas whose safe-area panel, m_Screen, is the parent of most elements. Tests assemble
 * their objects in code, usually step the host so that components start and layout settles, and
 * then act through the pointer driver or by direct calls. Guards and animations run on the host's
 * clock, so their times are checked by advancing it to either side of a limit.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Platform;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public sealed class CommonControlsTests : IDisposable
{
    private readonly ShellTestRig m_Rig = new();
    private readonly SafeArea m_Screen;

    public CommonControlsTests()
    {
        m_Screen = m_Rig.CreateCanvas();
    }

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Anchors and pivot are all at the centre, so the position is an offset from the parent's
    /// middle: Vector2.Zero centres the element, and the tabs at x -300, 0 and 300 stand side by
    /// side around it.
    /// </summary>
    private GameObject Element(string name, Component parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.RectTransform().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        return go;
    }

    private OriginalButton AppButton(string name, Component parent, Vector2 position)
    {
        var go = Element(name, parent, position, new Vector2(200, 100));
        go.AddComponent<Image>();
        return go.AddComponent<OriginalButton>();
    }

    // ---- Safe area ---------------------------------------------------------------------------------------------

    [Fact]
    public void The_safe_area_panel_is_anchored_to_the_screen_safe_area()
    {
        // The insets are set before the canvas is created, as the panel takes the area over on
        // creation. On a screen 1920 high, 108 at the bottom gives 108 / 1920 = 0.05625, and 192
        // at the top gives 1 - 192 / 1920 = 0.9.
        Screen.SetSafeAreaInsets(0, 108, 0, 192);
        var panel = AppCanvas.Create("Notched").RectTransform();

        Assert.Equal(new Vector2(0, 0.05625f), panel.AnchorMin);
        Assert.Equal(new Vector2(1, 0.9f), panel.AnchorMax);
    }

    [Fact]
    public void Applying_the_same_safe_area_again_leaves_the_panel_alone()
    {
        var safeArea = m_Screen;
        var panel = safeArea.RectTransform();
        panel.AnchorMin = new Vector2(0.2f, 0.2f); // moved by someone else after the area was applied

        // The screen's area has not changed since it was last applied, so the call must return
        // without writing. Otherwise the anchor moved above would be put back to the area's own
        // corner.
        safeArea.SetSafeArea();

        Assert.Equal(new Vector2(0.2f, 0.2f), panel.AnchorMin);
    }

    // ---- Tabs --------------------------------------------------------------------------------------------------

    [Fact]
    public void A_tab_tap_shows_its_panel_alone_and_marks_the_other_tabs_off()
    {
        var switcher = new GameObject("Tabs").AddComponent<TabSwitcher>();
        // Tab and panel belong together by their index in the two lists, and the off image is
        // found as a child of the tab by its name.
        for (var i = 0; i < 3; i++)
        {
            var tab = AppButton("Tab" + i, m_Screen, new Vector2(-300 + i * 300, 800)).GameObject;
            var off = new GameObject(TabSwitcher.OFF_IMAGE_NAME);
            off.Transform.SetParent(tab.Transform, worldPositionStays: false);
            switcher.tabs.Add(tab);
            switcher.panels.Add(Element("Panel" + i, m_Screen, Vector2.Zero, new Vector2(100, 100)));
        }
        // The lists are complete before this first frame, so start-up work in the switcher sees
        // all three tabs.
        m_Rig.Host.Step();

        m_Rig.Driver.Click(switcher.tabs[1]);

        Assert.Equal(new[] { false, true, false }, switcher.panels.Select(p => p.ActiveSelf));
        // The off image is the inverse of the panel state: hidden on the tapped tab, shown on the
        // other two.
        Assert.Equal(new[] { true, false, true },
            switcher.tabs.Select(t => t.Transform.Find(TabSwitcher.OFF_IMAGE_NAME)!.GameObject.ActiveSelf));
    }

    // ---- Text sizing and platform texts ------------------------------------------------------------------------

    [Fact]
    public void The_text_auto_resizer_fits_its_rectangle_to_the_text()
    {
        // Starts at 10 by 10, far too small for the caption, so the test passes only if the
        // rectangle really grows.
        var go = Element("Caption", m_Screen, Vector2.Zero, new Vector2(10, 10));
        var label = go.AddComponent<Label>();
        label.Text = "Walk with your avatar";
        go.AddComponent<TextAutoResizer>();

        m_Rig.Host.Step();

        // The last argument is the number of decimals compared, which leaves room for float
        // rounding.
        Assert.Equal(label.PreferredWidth, go.RectTransform().Rect.Width, 2);
        Assert.Equal(label.GetPreferredHeight(label.PreferredWidth), go.RectTransform().Rect.Height, 2);
        // A single line shows that the width grew to fit the text, instead of the text wrapping
        // into a narrow, tall box.
        Assert.Single(label.CurrentLayout.Lines);
    }

    [Fact]
    public void The_platform_helper_shows_the_android_term_in_the_current_language()
    {
        var go = Element("Help", m_Screen, Vector2.Zero, new Vector2(600, 200));
        go.AddComponent<Label>();
        var helper = go.AddComponent<LocalizePlatformHelper>();
        helper.androidTerm = "HelpScreen/AndroidCamera";
        helper.iosTerm = "HelpScreen/IosCamera";

        m_Rig.Host.Step();

        Assert.Equal(LocalizationService.GetText("HelpScreen/AndroidCamera"), go.GetComponent<Label>()!.Text);
        // Guards the check above: if both terms had the same translation, picking the wrong one
        // would go unnoticed.
        Assert.NotEqual(LocalizationService.GetText("HelpScreen/IosCamera"), go.GetComponent<Label>()!.Text);
    }

    // ---- Links in text -----------------------------------------------------------------------------------------

    [Theory]
    [InlineData("https://pomelin.example/terms", true)]
    [InlineData("http://pomelin.example/privacy", true)]
    [InlineData("mailto:support@pomelin.example?subject=Hi", true)]
    [InlineData("mailto:someone@elsewhere.example", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("terms", false)]
    public void A_click_on_a_link_opens_web_pages_and_the_support_mail_only(string link, bool opened)
    {
        // Records launches instead of starting a browser or mail program, so the test can count
        // them.
        var launcher = new RecordingProcessLauncher();
        ExternalLinks.Opener = new UrlOpener(launcher);
        // The mail rule compares with this address: the support link passes with its query
        // attached, while another recipient is refused.
        Mail.MAIL_ADDRESS = "support@pomelin.example";
        var go = Element("Links", m_Screen, Vector2.Zero, new Vector2(900, 200));
        var label = go.AddComponent<Label>();
        label.RichText = true;
        // The link spans the whole text and the text is centred, so a click in the middle of the
        // element cannot miss it.
        label.Text = $"<link=\"{link}\">OPENTHISPAGE</link>";
        label.Alignment = TextAnchor.MiddleCenter;
        go.AddComponent<HyperlinkUI>();
        m_Rig.Host.Step();

        m_Rig.Driver.Click(go); // the middle of the text is inside the link

        // Proves that the click arrived, so that zero launches in the refused rows means the link
        // was rejected and not that the pointer missed.
        Assert.True(m_Rig.LogSink.Contains(LogLevel.Information, "OnPointerClick"));
        Assert.Equal(opened ? 1 : 0, launcher.Launches.Count);
    }

    // ---- Guard of standard buttons -----------------------------------------------------------------------------

    [Fact]
    public void A_guarded_standard_button_is_blocked_after_a_click_and_free_again_after_half_a_second()
    {
        var go = Element("Send", m_Screen, Vector2.Zero, new Vector2(200, 100));
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        go.AddComponent<ButtonBarragePreventer>().targetButton = button;
        m_Rig.Host.Step();

        m_Rig.Driver.Click(go);
        m_Rig.Host.Step();
        m_Rig.Driver.AssertInteractable(go, false);
        // 520 ms is just past the half second of the guard; a shorter wait could still find the
        // button blocked.
        m_Rig.Host.Advance(520);
        m_Rig.Driver.AssertInteractable(go, true);
    }

    [Fact]
    public void A_guarded_button_hidden_during_its_guard_comes_back_interactable_and_guarded()
    {
        var go = Element("Send", m_Screen, Vector2.Zero, new Vector2(200, 100));
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        go.AddComponent<ButtonBarragePreventer>().targetButton = button;
        m_Rig.Host.Step();

        m_Rig.Driver.Click(go);
        // Only 200 ms of the 500 ms guard have passed, so the button is hidden while still
        // blocked.
        m_Rig.Host.Advance(200);
        go.SetActive(false);
        // A frame runs while the object is inactive, so that the running guard can notice this and
        // cancel itself.
        m_Rig.Host.Step();
        go.SetActive(true);

        // Checked straight after showing the button again, well before the half second is over, so
        // it is the cancellation that frees it and not the timer running out.
        m_Rig.Driver.AssertInteractable(go, true);
        Assert.True(m_Rig.LogSink.Contains(LogLevel.Information, "ボタンが非表示になった可能性があるためキャンセルしました。"));
        // A second click must start a new guard: cancelling the first must not leave the component
        // switched off.
        m_Rig.Driver.Click(go);
        m_Rig.Host.Step();
        m_Rig.Driver.AssertInteractable(go, false);
    }

    // ---- Paste on long press -----------------------------------------------------------------------------------

    [Theory]
    [InlineData("", 1000, "pasted text")]
    [InlineData("", 500, "")]
    [InlineData("typed", 1000, "typed")]
    public void A_long_press_pastes_the_clipboard_into_an_empty_field_only(string before, int hold, string after)
    {
        Clipboard.Install(new MemoryClipboard());
        Clipboard.Current.SetText("pasted text");
        var go = Element("Field", m_Screen, Vector2.Zero, new Vector2(600, 100));
        go.AddComponent<Image>();
        var field = go.AddComponent<InputField>();
        field.Text = before;
        go.AddComponent<InputFieldHelper>();
        m_Rig.Host.Step();

        // The rows place the threshold between 500 and 1000 ms. The third holds long enough but
        // finds text in the field, which must not be overwritten.
        m_Rig.Driver.LongPress(go, hold);

        Assert.Equal(after, field.Text);
    }

    [Fact]
    public void The_paste_helper_without_a_field_logs_its_error_and_stays_inert()
    {
        Element("NoField", m_Screen, Vector2.Zero, new Vector2(100, 100)).AddComponent<InputFieldHelper>();

        m_Rig.Host.Step();

        // The missing field is reported through the log, and the frame still completes.
        Assert.True(m_Rig.LogSink.Contains(LogLevel.Error, "same object as the field"));
    }

    // ---- One-of-N selector -------------------------------------------------------------------------------------

    [Fact]
    public void The_sound_effect_toggle_shows_the_chosen_button_active_and_reports_a_new_choice()
    {
        var toggle = new GameObject("Steps").AddComponent<SoundEffectToggle>();
        toggle.buttons = Enumerable.Range(0, 3).Select(i =>
        {
            var button = new GameObject("Step" + i).AddComponent<SoundEffectButton>();
            button.id = i;
            button.activeImage = new GameObject("Active" + i);
            button.inactiveImage = new GameObject("Inactive" + i);
            return button;
        }).ToArray();
        var chosen = new List<int>();

        // Marks button 1 without reporting it: the list checked below holds only 2, so the
        // callback is for later choices and not for the initial one.
        toggle.Setup(1, chosen.Add);
        Assert.Equal(new[] { false, true, false }, toggle.buttons.Select(b => b.activeImage!.ActiveSelf));

        toggle.buttons[2].Toggle();

        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal(new[] { false, false, true }, toggle.buttons.Select(b => b.activeImage!.ActiveSelf));
        // Both images are checked because they have to swap together; a button left with both or
        // neither visible would show no clear state.
        Assert.Equal(new[] { true, true, false }, toggle.buttons.Select(b => b.inactiveImage!.ActiveSelf));
    }

    // ---- Help bubbles ------------------------------------------------------------------------------------------

    [Fact]
    public void The_help_screen_pops_its_bubbles_in_and_a_tap_on_the_guard_hides_it_after_300_ms()
    {
        var helpScreen = Element("HelpScreen", m_Screen, Vector2.Zero, new Vector2(800, 800));
        var bubble = Element("Bubble", helpScreen.Transform, Vector2.Zero, new Vector2(200, 100)).RectTransform();
        var guard = Element("Guard", m_Screen, Vector2.Zero, new Vector2(1080, 1920));
        guard.AddComponent<Image>();
        guard.AddComponent<OriginalButton>();
        // Screen and guard start hidden, so their being visible after OnClick is the button's
        // doing.
        helpScreen.SetActive(false);
        guard.SetActive(false);
        var help = new GameObject("Help").AddComponent<HelpButton>();
        help.helpScreen = helpScreen;
        help.screenGuard = guard;
        help.fukidashis.Add(bubble);

        help.OnClick();
        Assert.True(helpScreen.ActiveSelf && guard.ActiveSelf);
        // The scale is zero before a frame has run, so the bubble cannot flash at full size ahead
        // of its animation.
        Assert.Equal(Vector3.Zero, bubble.Transform.LocalScale);
        m_Rig.Host.Advance(450);
        // Exactly one: whatever the animation does on the way, it must settle at the normal size
        // within 450 ms.
        Assert.Equal(Vector3.One, bubble.Transform.LocalScale);

        m_Rig.Driver.Click(guard);
        // The two waits bracket the 300 ms delay: at 250 ms the screen is still up, at 350 ms it
        // has to be gone.
        m_Rig.Host.Advance(250);
        Assert.True(helpScreen.ActiveSelf);
        m_Rig.Host.Advance(100);

        Assert.False(helpScreen.ActiveSelf);
        Assert.False(guard.ActiveSelf);
        // The tap handler is attached to the guard for the time the help is open and must be
        // removed on hiding. If it stayed, opening the help again would stack a second one.
        Assert.Equal(0, guard.GetComponent<OriginalButton>()!.OnClick.RuntimeListenerCount);
    }

    // ---- Following label ---------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.6f, true)]
    [InlineData(-1.2f, false)]
    public void A_following_label_over_a_character_on_the_left_is_mirrored_and_its_text_reads_normally(float x, bool left)
    {
        var camera = new GameObject("AR Camera") { Tag = SceneLoader.MAIN_CAMERA_TAG };
        camera.AddComponent<PhoneCamera>();
        var character = new GameObject("Character");
        // With this camera a positive x lands in the left half of the screen, which is why 0.6 is
        // the row for the left and -1.2 the one for the right. The final assertion confirms it.
        character.Transform.Position = new Vector3(x, 0, 3);
        // The safe-area panel sits directly under the canvas, so its parent gives the full canvas
        // rectangle in which the label is placed.
        var canvasRect = m_Screen.Transform.Parent!.GameObject.RectTransform();
        var follower = Element("Bubble", canvasRect, Vector2.Zero, new Vector2(300, 120));
        var text = Element("Text", follower.Transform, Vector2.Zero, new Vector2(300, 120));
        text.AddComponent<Label>().Text = "Hi";
        var following = follower.AddComponent<FollowingUI>();
        following.canvasRect = canvasRect;
        following.characterTransform = character.Transform;

        m_Rig.Host.Step(2);

        var expected = left ? FollowingUI.FLIPPED : Vector3.One;
        Assert.Equal(expected, follower.Transform.LocalScale);
        Assert.Equal(expected, text.Transform.LocalScale);
        Assert.Equal(Vector3.One, text.Transform.LossyScale); // mirrored twice: reads normally
        // Ties the mirroring to the place on screen: the label must have moved to the character's
        // side and not just have been flipped.
        Assert.Equal(left, follower.RectTransform().ScreenRect.Center.X < Screen.Width / 2f);
    }
}
