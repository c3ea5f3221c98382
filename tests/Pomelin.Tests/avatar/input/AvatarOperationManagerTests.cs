/*
 * Tests how AvatarOperationManager tells gestures apart: a quick tap on the floor, two held
 * fingers, a wheel pinch and a finger held on the joystick. The constructor builds a floor, an
 * avatar with a physics body, a camera and a joystick canvas, then wires them into the manager.
 * Tests move the scripted pointer with Press, Lift and Tap, and step 20 ms frames so that a hold
 * is measured in simulated time. Results are read from the avatar's position, the joystick's state
 * and the calls recorded by FakeManualAdjustment.
 */
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Input;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.UI.Testing;

namespace Pomelin.Tests.Avatar.Input;

public sealed class AvatarOperationManagerTests : IDisposable
{
    private const int DepthMeshLayer = 9;
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);
    private readonly ScriptedInputDevice m_Device;
    private readonly Camera m_Camera;
    private readonly GameObject m_Avatar;
    private readonly FakeManualAdjustment m_Adjustment;
    /// <summary>
    /// No test here sets IsPlaying, so the avatar counts as idle throughout.
    /// </summary>
    private readonly FakeMotionState m_Motion;
    private readonly TouchingJoystick m_Stick;
    private readonly AvatarOperationManager m_Manager;

    public AvatarOperationManagerTests()
    {
        Log.SetSinks(new CapturingLogSink());
        m_Device = new UiDriver(m_Host).Device;
        InputState.Install(m_Device, new MouseTouchEmulator());
        LayerMask.Define(DepthMeshLayer, "DepthMesh");
        // Registered under the path of the dust effect, so a tap on the floor has a prefab to
        // clone; the tap test finds the copy by the name \"Dust(Clone)\".
        ResourceStore.RegisterPrefab("Prefabs/Dust", () => new GameObject("Dust"));

        var cameraObject = new GameObject("AR Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 1, -3);
        m_Camera = cameraObject.AddComponent<Camera>();

        var floor = new GameObject("plane") { Layer = DepthMeshLayer };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        // The box is 1 high and centred at y = -0.5, so its top face, the floor, lies at y = 0.
        floor.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);

        m_Avatar = new GameObject("avatar") { Tag = "Character" };
        m_Avatar.Transform.Position = new Vector3(0, 0, 2);
        var body = m_Avatar.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var box = m_Avatar.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f, 1f, 0.4f);
        // Half the box's height, so the box spans y = 0 to 1 above the avatar's origin and the
        // avatar starts out standing on the floor.
        box.Center = new Vector3(0, 0.5f, 0);
        var adjuster = m_Avatar.AddComponent<AvatarAdjuster>();
        m_Adjustment = m_Avatar.AddComponent<FakeManualAdjustment>();
        // Ahead of the real player, so the gestures read the fake's state.
        m_Motion = m_Avatar.AddComponent<FakeMotionState>();
        m_Avatar.AddComponent<MotionBehaviour>();

        m_Stick = JoystickCanvas.Create<TouchingJoystick>();
        m_Stick.avatarAdjuster = adjuster;
        var touchHandler = new GameObject("touch").AddComponent<TouchHandler>();
        m_Manager = new GameObject("manager").AddComponent<AvatarOperationManager>();
        m_Manager.touchHandler = touchHandler;
        m_Manager.touchingJoystick = m_Stick;
        m_Manager.avatarAdjuster = adjuster;
        // Lets the components start before a test sends input.
        m_Host.Step(2);
    }

    public void Dispose()
    {
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    private Vector2 ScreenPointOf(Vector3 world)
    {
        var p = m_Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Leaves the finger down after one frame, so the caller decides how long the hold lasts. Left
    /// Ctrl makes the touch emulator report a second finger, and must be held before the frame in
    /// which the press is seen.
    /// </summary>
    private void Press(Vector2 at, bool secondFinger = false)
    {
        if (secondFinger)
        {
            m_Device.Hold(Key.LeftControl);
        }
        m_Device.PointerPosition = at;
        m_Device.PrimaryButton = true;
        m_Host.Step();
    }

    /// <summary>
    /// Releases Ctrl as well, so it ends both one-finger and two-finger touches; the extra frame
    /// gives the manager time to act on the lift.
    /// </summary>
    private void Lift()
    {
        m_Device.PrimaryButton = false;
        m_Device.Release(Key.LeftControl);
        m_Host.Step(2);
    }

    private void Tap(Vector2 at)
    {
        Press(at);
        Lift();
    }

    [Fact]
    public void A_quick_tap_on_the_floor_sends_the_avatar_there_with_dust()
    {
        var point = new Vector3(0.5f, 0, 1);

        Tap(ScreenPointOf(point));

        // The spawner stands the avatar just above the tapped point.
        var expected = point + new Vector3(0, AvatarSpawner.SpawnHeightAboveFloor, 0);
        // The avatar starts about 1.12 units from the tapped point, so a tap that moved nothing
        // cannot pass the 0.05 tolerance.
        Assert.True(Vector3.Distance(expected, m_Avatar.Transform.Position) < 0.05f, $"respawned at {m_Avatar.Transform.Position}");
        var dust = GameObject.Find("Dust(Clone)");
        Assert.NotNull(dust);
        Assert.Equal(0.01f, dust!.Transform.Position.Y, 3);
        // The dust must be gone by 2.1 s after the tap has been handled.
        m_Host.Advance(2100);
        Assert.False(dust.IsAlive());
    }

    [Fact]
    public void A_finger_held_on_the_floor_before_lifting_does_nothing()
    {
        Press(ScreenPointOf(new Vector3(0.5f, 0, 1)));
        // With the frame in Press the finger is down for about 220 ms, too long to count as a tap.
        m_Host.Advance(200);
        Lift();

        Assert.Equal(new Vector3(0, 0, 2), m_Avatar.Transform.Position);
    }

    [Fact]
    public void Two_held_fingers_start_hand_adjustment_with_ring_rotation_and_resizing()
    {
        Press(ScreenPointOf(new Vector3(1, 0, 1)), secondFinger: true);
        m_Host.Step(3);
        // After 4 frames, 80 ms, the hold is still too short; after 9 frames, 180 ms, it must have
        // started the adjustment exactly once.
        Assert.Empty(m_Adjustment.Calls);
        m_Host.Step(5);

        Assert.Equal(new[] { "Enable" }, m_Adjustment.Calls);
        // An option left at its defaults stands for ring, rotation and resizing all switched on,
        // unlike the select screen, which enables rotation only.
        Assert.Equal(new ManualAdjustOption(), m_Adjustment.LastOption);
        Lift();
    }

    [Fact]
    public void A_wheel_pinch_starts_hand_adjustment_like_two_fingers()
    {
        m_Device.PointerPosition = ScreenPointOf(new Vector3(1, 0, 1));
        // One notch of the wheel is enough, with no button pressed; the 200 ms that follow cover
        // the same hold time as two fingers need.
        m_Device.Scroll(new Vector2(0, 1));
        m_Host.Step();
        m_Host.Advance(200);

        Assert.Equal(new[] { "Enable" }, m_Adjustment.Calls);
    }

    [Fact]
    public void A_finger_held_on_the_joystick_deselects_then_steers_from_the_press_point()
    {
        var press = JoystickCanvas.Centre + new Vector2(0, 50);
        Press(press);

        // The first frame only drops the selection and shows the tap feedback. Direction stays
        // zero until the press has lasted long enough to be a hold.
        Assert.Equal(new[] { "Deselect" }, m_Adjustment.Calls);
        Assert.Equal(Vector2.Zero, m_Stick.Direction);
        Assert.True(m_Stick.hasTapFeedback);
        Assert.True(m_Manager.CanCircleUi);

        m_Host.Step(7);
        Assert.True(m_Stick.isOnDragOperationOpen);
        // The finger never moves: the press point, 50 pixels above the centre with a radius of
        // 100, already gives (0, 0.5) once the drag gate opens after 8 frames, 160 ms.
        Assert.Equal(new Vector2(0, 0.5f), m_Stick.Direction);
        Assert.False(m_Stick.hasTapFeedback);
        Assert.False(m_Manager.CanCircleUi);

        // While the stick steers, a second finger does not start hand adjustment.
        m_Device.Hold(Key.LeftControl);
        // Eight frames would be enough for two fingers to start the adjustment if the stick were
        // not steering.
        m_Host.Step(8);
        Assert.DoesNotContain("Enable", m_Adjustment.Calls);

        Lift();
        Assert.False(m_Stick.isOnDragOperationOpen);
        Assert.Equal(Vector2.Zero, m_Stick.Direction);
        Assert.True(m_Manager.CanCircleUi);
    }

    [Fact]
    public void A_quick_tap_on_the_joystick_does_not_steer()
    {
        Tap(JoystickCanvas.Centre + new Vector2(0, 50));

        Assert.False(m_Stick.isOnDragOperationOpen);
        Assert.Equal(Vector2.Zero, m_Stick.Direction);
        Assert.False(m_Stick.isPointedJoystickArea);
    }

    [Fact]
    public void A_manager_whose_avatar_is_gone_ignores_every_gesture()
    {
        // Only the adjuster component is destroyed; the avatar object stays, so its position can
        // still be checked at the end.
        EngineObject.Destroy(m_Manager.avatarAdjuster!);
        m_Host.Step();

        Tap(ScreenPointOf(new Vector3(0.5f, 0, 1)));
        Press(ScreenPointOf(new Vector3(1, 0, 1)), secondFinger: true);
        m_Host.Step(8);
        Lift();

        Assert.DoesNotContain(m_Adjustment.Calls, c => c is "Enable" or "Disable");
        Assert.Equal(new Vector3(0, 0, 2), m_Avatar.Transform.Position);
    }

    [Fact]
    public void The_joystick_it_offers_is_the_touching_joystick()
    {
        Assert.Same(m_Stick, ((IAvatarOperable)m_Manager).GetJoystick());
    }
}
