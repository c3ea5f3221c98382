/*
 * Tests a debug overlay that writes the touch and avatar state into labels and logs how its
 * condition strings changed. The constructor installs a scripted pointer with a mouse-to-touch
 * emulator, so a test plays a touch by setting m_Device and stepping the host. Overlay builds the
 * component with its labels, and the tests then read the label texts or the log.
 */
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Input;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Input;
using Pomelin.Engine.Logging;
using Pomelin.Engine.UI.Text;
using Pomelin.Play.Playscreen;
using Pomelin.Shell.Development;

namespace Pomelin.Tests.Shell.Development;

public sealed class TouchHandlerDebugInfoTests : EngineTest
{
    private readonly ScriptedInputDevice m_Device = new();

    public TouchHandlerDebugInfoTests() : base(frameMilliseconds: 20)
    {
        InputState.Install(m_Device, new MouseTouchEmulator());
    }

    private static TouchHandlerDebugInfo Overlay(bool enabled)
    {
        // No frame runs between adding the component and the end of this method, so the overlay's
        // first frame already sees the flag and its five labels. The object names matter too,
        // since a test looks some of them up.
        var overlay = new GameObject("TouchDebug").AddComponent<TouchHandlerDebugInfo>();
        overlay.enableDebugInfo = enabled;
        overlay.touchCountText = new GameObject("count").AddComponent<Label>();
        overlay.inputActionText = new GameObject("action").AddComponent<Label>();
        overlay.targetText = new GameObject("target").AddComponent<Label>();
        overlay.touchesText = new GameObject("touches").AddComponent<Label>();
        overlay.avatarText = new GameObject("avatar").AddComponent<Label>();
        return overlay;
    }

    [Fact]
    public void Switched_off_it_hides_its_texts_and_removes_itself()
    {
        var overlay = Overlay(enabled: false);
        Host.Step(2);

        Assert.False(overlay.IsAlive());
        Assert.False(GameObject.Find("count") is not null);
        Assert.False(GameObject.Find("avatar") is not null);
    }

    [Fact]
    public void Without_the_arrow_the_avatar_line_says_whether_the_rotation_gesture_is_active()
    {
        // There is no DirectionImageController in this scene, and that makes the avatar line
        // report the rotation gesture instead of the avatar's visibility.
        new GameObject("touch").AddComponent<TouchHandler>();
        var avatar = new GameObject("avatar");
        avatar.AddComponent<AvatarAdjuster>();
        var rotation = avatar.AddComponent<AvatarFingerRotation>();
        var overlay = Overlay(enabled: true);
        Host.Step(2);
        Assert.Equal("Rot is True", overlay.avatarText!.Text);

        rotation.Enabled = false;
        // One frame is enough, because the line follows the gesture's current state and is not
        // fixed at the start.
        Host.Step();
        Assert.Equal("Rot is False", overlay.avatarText.Text);
    }

    [Fact]
    public void Shows_the_touch_state_and_the_avatar_line_and_finds_an_avatar_that_arrives_later()
    {
        new GameObject("touch").AddComponent<TouchHandler>();
        // The arrow is found when the overlay starts; the avatar is looked for every frame until it comes.
        var arrow = new GameObject("arrow").AddComponent<DirectionImageController>();
        var overlay = Overlay(enabled: true);
        Host.Step(2);
        Assert.Equal("NoAvatar", overlay.avatarText!.Text);
        Assert.Equal("-", overlay.touchesText!.Text);

        // The avatar arrives after the overlay has already shown NoAvatar, so the change of text
        // below proves that the search goes on.
        new GameObject("avatar").AddComponent<AvatarAdjuster>();
        m_Device.PointerPosition = new Vector2(300, 400);
        m_Device.PrimaryButton = true;
        Host.Step(2);

        Assert.Equal("Invisible", overlay.avatarText.Text);
        Assert.Equal(", false", overlay.touchesText.Text);
        Assert.Equal("One", overlay.touchCountText!.Text);
        // The overlay takes visibility from the arrow's flag: Invisible while it is unset, Visible
        // one frame after it is set.
        arrow.IsAvatarInCamera = true;
        Host.Step();
        Assert.Equal("Visible", overlay.avatarText.Text);
    }

    [Fact]
    public void Every_ten_seconds_it_logs_how_each_condition_string_changed()
    {
        new GameObject("touch").AddComponent<TouchHandler>();
        Overlay(enabled: true);
        // Two frames without a touch put Zero on record before the press. With the three pressed
        // frames that makes 100 ms, far short of the ten seconds after which the log line is due.
        Host.Step(2);

        m_Device.PointerPosition = new Vector2(300, 400);
        m_Device.PrimaryButton = true;
        Host.Step(3);
        m_Device.PrimaryButton = false;
        // Carries the clock past the ten-second mark with the button up, so the return to Zero is
        // recorded and the line is written.
        Host.Advance(10_000);

        // Zero on the first frame, One while pressed, Zero again: three changes, two distinct values.
        var line = Assert.Single(LogSink.Entries, e => e.Message.StartsWith("Buffer(OneCondition):"));
        Assert.Equal("Buffer(OneCondition):3 -> Zero, One", line.Message);
    }
}
