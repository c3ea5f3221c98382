/*
 * Tests the gestures of the avatar select screen: dragging to rotate the avatar, and tapping or
 * long-touching buttons in world space. The constructor builds a small scene with a camera, an
 * avatar and one button, and wires the manager to them. Touch then plays a whole press and release
 * through the scripted device while the host steps frames, and the fakes record the calls that
 * result. Installed input, layers and log sinks are static, so Dispose resets them after the host
 * is gone.
 */
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Input;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Input;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Testing;

namespace Pomelin.Tests.Avatar.Input;

public sealed class AvatarOperationManagerInAvatarSelectScreenTests : IDisposable
{
    private const int WorldSpaceUiLayer = 10;
    /// <summary>
    /// A frame lasts 20 ms, so the frame counts in these tests are also touch durations.
    /// </summary>
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);
    private readonly ScriptedInputDevice m_Device;
    private readonly Camera m_RoomCamera;
    private readonly FakeManualAdjustment m_Adjustment;
    private readonly FakeAnimationButton m_Button;
    private readonly AvatarOperationManagerInAvatarSelectScreen m_Manager;

    public AvatarOperationManagerInAvatarSelectScreenTests()
    {
        Log.SetSinks(new CapturingLogSink());
        m_Device = new UiDriver(m_Host).Device;
        InputState.Install(m_Device, new MouseTouchEmulator());
        LayerMask.Define(WorldSpaceUiLayer, "WorldSpaceUI");

        var cameraObject = new GameObject("world-space UI camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -3);
        m_RoomCamera = cameraObject.AddComponent<Camera>();

        var avatar = new GameObject("avatar") { Tag = "Character" };
        var adjuster = avatar.AddComponent<AvatarAdjuster>();
        m_Adjustment = avatar.AddComponent<FakeManualAdjustment>();

        // A button whose collider sits on a child, as a panel's parts do.
        var button = new GameObject("animation button");
        button.Transform.Position = new Vector3(1, 0, 0);
        m_Button = button.AddComponent<FakeAnimationButton>();
        var face = new GameObject("face") { Layer = WorldSpaceUiLayer };
        face.Transform.SetParent(button.Transform, worldPositionStays: false);
        face.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.1f);

        var touchHandler = new GameObject("touch").AddComponent<TouchHandler>();
        m_Manager = new GameObject("manager").AddComponent<AvatarOperationManagerInAvatarSelectScreen>();
        m_Manager.touchHandler = touchHandler;
        m_Manager.avatarAdjuster = adjuster;
        m_Manager.worldSpaceUiCamera = m_RoomCamera;
        // These frames let the manager start with no finger down; the first \"Enable\" call is
        // recorded here, before a test body runs.
        m_Host.Step(2);
    }

    public void Dispose()
    {
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    /// <summary>
    /// Projects the button's world position, which must match the one set in the constructor, or
    /// the taps miss the collider.
    /// </summary>
    private Vector2 ButtonOnScreen()
    {
        var p = m_RoomCamera.WorldToScreenPoint(new Vector3(1, 0, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The finger is down for 1 + heldFrames frames: 0 gives 20 ms, a tap, and 10 gives 220 ms, a
    /// long touch. The two frames after the release let the manager see the lift and react to it.
    /// </summary>
    private void Touch(Vector2 at, int heldFrames)
    {
        m_Device.PointerPosition = at;
        m_Device.PrimaryButton = true;
        m_Host.Step(1 + heldFrames);
        m_Device.PrimaryButton = false;
        m_Host.Step(2);
    }

    [Fact]
    public void Rotation_by_drag_is_switched_on_while_no_finger_is_down()
    {
        // The list is compared whole, so an \"Enable\" repeated on each idle frame would fail too.
        Assert.Equal(new[] { "Enable" }, m_Adjustment.Calls);
        Assert.Equal(new ManualAdjustOption { IsSelectionImageEnabled = false, IsRotationEnabled = true, IsResizingEnabled = false },
            m_Adjustment.LastOption);

        // Lifting every finger re-arms it (the adjustment is not running: it ends with each drag).
        Touch(new Vector2(10, 10), heldFrames: 10);

        Assert.Equal(new[] { "Enable", "Enable" }, m_Adjustment.Calls);
    }

    [Fact]
    public void A_tap_on_a_world_space_button_clicks_it_and_a_long_touch_long_clicks_it()
    {
        Touch(ButtonOnScreen(), heldFrames: 0);
        // Each entry is the isLong argument: false for a tap, true for a long touch.
        Assert.Equal(new[] { false }, m_Button.Clicks);

        Touch(ButtonOnScreen(), heldFrames: 10);
        Assert.Equal(new[] { false, true }, m_Button.Clicks);
    }

    [Fact]
    public void A_tap_beside_the_buttons_clicks_nothing()
    {
        // The point near the screen corner lies away from the button, which is drawn right of the
        // centre.
        Touch(new Vector2(10, 10), heldFrames: 0);

        Assert.Empty(m_Button.Clicks);
    }

    [Fact]
    public void No_joystick_steers_the_avatar_in_the_room()
    {
        Assert.Null(((IAvatarOperable)m_Manager).GetJoystick());
    }
}
