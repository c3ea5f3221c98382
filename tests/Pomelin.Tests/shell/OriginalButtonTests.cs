/*
 * Drives OriginalButton and OriginalTextButton with a simulated pointer, frame by frame.
 * MakeButton builds a button on a canvas, connects the click counters and runs the first frame;
 * the tests then press, hold and release, and compare counters, pictures, sounds and label
 * margins. Press sounds go to a list through the static ButtonSounds.Player unless a test removes
 * it.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public sealed class OriginalButtonTests : IDisposable
{
    // One-millisecond frames, so a press can be held for exactly 999 ms.
    private readonly ShellTestRig m_Rig = new(frameMilliseconds: 1);
    private readonly List<SoundManager.SoundNames> m_Sounds = new();
    private readonly Sprite m_Normal = UiSprites.Solid(new Color32(0, 0, 255), "normal");
    private readonly Sprite m_Pressed = UiSprites.Solid(new Color32(255, 0, 0), "pressed");
    private int m_Clicks;
    private int m_LongClicks;

    public OriginalButtonTests()
    {
        // The player is static, so each test puts in its own list.
        ButtonSounds.Player = m_Sounds.Add;
    }

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// The image and the label are added before the button, and the frame at the end runs Start, so
    /// the button finds both whenever it looks for them. Listeners are connected before that frame,
    /// and a test gets a button that is ready to press.
    /// </summary>
    private T MakeButton<T>(float width = 300, float height = 100, string? labelText = null) where T : OriginalButton, new()
    {
        var safeArea = m_Rig.CreateCanvas();
        var go = new GameObject("Button");
        go.Transform.SetParent(safeArea.Transform, worldPositionStays: false);
        go.RectTransform().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(width, height));
        go.AddComponent<Image>().Sprite = m_Normal;
        if (labelText is not null)
        {
            var text = new GameObject("Text");
            text.Transform.SetParent(go.Transform, worldPositionStays: false);
            text.RectTransform().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero,
                new Vector2(width, height));
            var label = text.AddComponent<Label>();
            label.Text = labelText;
            // The label covers the whole button and would otherwise catch the pointer in its
            // place.
            label.RaycastTarget = false;
        }
        var button = go.AddComponent<T>();
        button.pressedSprite = m_Pressed;
        button.OnClick.AddListener(() => m_Clicks++);
        button.OnLongClick.AddListener(() => m_LongClicks++);
        m_Rig.Host.Step(); // Start
        return button;
    }

    [Fact]
    public void A_second_tap_inside_the_guard_is_ignored_entirely_and_one_after_it_clicks_again()
    {
        var button = MakeButton<OriginalButton>();

        m_Rig.Driver.Click(button.GameObject);
        Assert.Equal(1, m_Clicks);
        // Still inside the guard, so the next press must change neither picture, count nor sounds.
        m_Rig.Host.Advance(300);

        m_Rig.PressOn(button.GameObject);
        Assert.Same(m_Normal, button.image!.Sprite); // no picture change
        m_Rig.ReleasePointer();
        Assert.Equal(1, m_Clicks);
        Assert.Equal(new[] { SoundManager.SoundNames.Click }, m_Sounds); // no second sound

        // Brings the time since the first click to a little over 800 ms, past the guard. The
        // ignored press in between must not have left the button locked.
        m_Rig.Host.Advance(500);
        m_Rig.Driver.Click(button.GameObject);
        Assert.Equal(2, m_Clicks);
        Assert.Equal(2, m_Sounds.Count);
    }

    [Fact]
    public void Without_another_player_the_press_sound_goes_to_the_sound_service()
    {
        // Null sends the press sound on to the sound service. The device and the clip are in place
        // before the click, and the voice's clip carries the last part of the path, SE_Cancel.
        ButtonSounds.Player = null;
        var device = new NullAudioDevice();
        AudioSystem.Install(device);
        using var content = new SoundTestContent();
        content.AddClip("Sound/SE_Cancel");
        var button = MakeButton<OriginalButton>();
        button.soundTypes = SoundManager.SoundNames.Cancel;

        m_Rig.Driver.Click(button.GameObject);

        Assert.Equal("SE_Cancel", Assert.Single(device.Voices).Clip.Name);
    }

    [Fact]
    public void While_pressed_the_pressed_picture_shows_and_the_click_comes_on_release()
    {
        var button = MakeButton<OriginalButton>();

        m_Rig.PressOn(button.GameObject);
        Assert.Same(m_Pressed, button.image!.Sprite);
        Assert.Equal(0, m_Clicks);

        m_Rig.ReleasePointer();
        Assert.Same(m_Normal, button.image.Sprite);
        Assert.Equal(1, m_Clicks);
    }

    /// <summary>
    /// At 1000 ms the long click fires during the hold and the release adds no click. At 999 ms the
    /// hold is one frame too short, so the release counts as an ordinary click.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, 1)]
    [InlineData(999, 1, 0)]
    public void A_long_press_fires_while_held_and_replaces_the_click(int holdMilliseconds, int clicks, int longClicks)
    {
        var button = MakeButton<OriginalButton>();
        button.enableLongClick = true;

        m_Rig.PressOn(button.GameObject);
        m_Rig.Host.Advance(holdMilliseconds);
        Assert.Equal(longClicks, m_LongClicks); // already while the finger is down
        m_Rig.ReleasePointer();

        Assert.Equal(clicks, m_Clicks);
        Assert.Equal(longClicks, m_LongClicks);
    }

    [Fact]
    public void Disabling_a_held_button_fires_nothing_and_enabling_it_again_makes_it_clickable()
    {
        var button = MakeButton<OriginalButton>();
        button.enableLongClick = true;

        m_Rig.PressOn(button.GameObject);
        // Drops the press: the 1500 ms that follow would be enough for a long click, and the
        // release would otherwise bring a click.
        button.GameObject.SetActive(false);
        m_Rig.Host.Advance(1500);
        m_Rig.ReleasePointer();
        Assert.Equal(0, m_Clicks);
        Assert.Equal(0, m_LongClicks);

        button.GameObject.SetActive(true);
        // A full click now works, so nothing is left over from the interrupted press.
        m_Rig.Driver.Click(button.GameObject);
        Assert.Equal(1, m_Clicks);
    }

    [Fact]
    public void A_text_button_of_height_61_lifts_its_label_by_7_except_while_pressed()
    {
        var button = MakeButton<OriginalTextButton>(height: 61, labelText: "OK");
        var label = button.buttonLabel!;
        // The bottom margin is what lifts the label: 7 at this height, 0 while held, and 7 again
        // after the release.
        Assert.Equal(7, label.Margins.Bottom, 3);

        m_Rig.PressOn(button.GameObject);
        Assert.Equal(0, label.Margins.Bottom);

        m_Rig.ReleasePointer();
        Assert.Equal(7, label.Margins.Bottom, 3);
    }

    [Theory]
    [InlineData("i")]
    [InlineData("A label long enough to pass the minimum")]
    public void Automatic_sizing_makes_the_button_80_wider_than_its_label_but_at_least_150(string text)
    {
        // Built by hand, because the sizing flag has to be set before the first frame, which
        // MakeButton already runs.
        var safeArea = m_Rig.CreateCanvas();
        var go = new GameObject("Button");
        go.Transform.SetParent(safeArea.Transform, worldPositionStays: false);
        go.RectTransform().SizeDelta = new Vector2(400, 100);
        go.AddComponent<Image>();
        var textObject = new GameObject("Text");
        textObject.Transform.SetParent(go.Transform, worldPositionStays: false);
        var label = textObject.AddComponent<Label>();
        label.Text = text;
        var button = go.AddComponent<OriginalButton>();
        button.doesButtonChangeSizeAutomatically = true;

        m_Rig.Host.Step();

        // A label 40 wide gives max(120, 150) = 150, and one 200 wide gives 280. The label itself
        // keeps its preferred width without the extra 80, and the button's height stays as it was.
        var expected = Math.Max(label.PreferredWidth + 80, 150);
        Assert.Equal(expected, go.RectTransform().Rect.Width, 2);
        Assert.Equal(100, go.RectTransform().Rect.Height, 2);
        Assert.Equal(label.PreferredWidth, label.RectTransform.Rect.Width, 2);
    }
}
