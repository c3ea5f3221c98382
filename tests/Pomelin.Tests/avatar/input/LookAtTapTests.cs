/*
 * Tests that a tap on the avatar makes its head look at the camera for a while, unless a motion is
 * playing. The constructor builds a LocomotionAvatar with a moving head, a fake motion state and
 * an AvatarOperationManager that receives scripted touches. Each test measures the angle between
 * the head's forward direction and the camera before and after TapTheAvatar, advancing the host's
 * simulated time in between.
 */
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Expression;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Input;
using Pomelin.Engine.Logging;
using Pomelin.Engine.UI.Testing;
using Pomelin.Tests.Avatar.Locomotion;

namespace Pomelin.Tests.Avatar.Input;

/// <summary>A tap on the avatar turns its head toward the camera for 3 s.</summary>
public sealed class LookAtTapTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);
    private readonly ScriptedInputDevice m_Device;
    private readonly LocomotionAvatar m_Avatar;
    private readonly FakeMotionState m_Motion;
    private readonly Transform m_Head;

    public LookAtTapTests()
    {
        Log.SetSinks(new CapturingLogSink());
        m_Device = new UiDriver(m_Host).Device;
        InputState.Install(m_Device, new MouseTouchEmulator());
        m_Avatar = new LocomotionAvatar(scale: LocomotionAvatar.InitialScale * 2, withJoystick: false);
        // Turned to the camera's right, so the head has a turn to make.
        m_Avatar.Root.Transform.Rotation = Transform.LookRotation(-Vector3.UnitX, Vector3.UnitY);
        m_Avatar.Root.AddComponent<MovingHead>();
        // Ahead of the real player, so the gestures read the fake's state.
        m_Motion = m_Avatar.Root.AddComponent<FakeMotionState>();
        m_Avatar.Root.AddComponent<MotionBehaviour>();
        m_Head = m_Avatar.Animator.GetBoneTransform(HumanoidBone.Head)!;

        var manager = new GameObject("manager").AddComponent<AvatarOperationManager>();
        manager.touchHandler = new GameObject("touch").AddComponent<TouchHandler>();
        manager.avatarAdjuster = m_Avatar.Root.AddComponent<AvatarAdjuster>();
        // Ten frames for the components to start and the pose to settle, so the angle measured
        // first is a steady baseline.
        m_Host.Advance(200);
    }

    public void Dispose()
    {
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    private void TapTheAvatar()
    {
        // Aims 0.2 above the avatar's origin, so that the tap hits its body and not the ground at
        // its feet.
        var p = m_Avatar.Camera.WorldToScreenPoint(m_Avatar.Position + new Vector3(0, 0.2f, 0));
        m_Device.PointerPosition = new Vector2(p.X, p.Y);
        m_Device.PrimaryButton = true;
        m_Host.Step();
        m_Device.PrimaryButton = false;
        m_Host.Step(2);
    }

    /// <summary>
    /// Gives 0 degrees when the head faces the camera straight on and 90 when it looks sideways.
    /// Rounding can push the dot product slightly past 1, where Acos returns NaN, hence the clamp.
    /// </summary>
    private float HeadAngleToCamera()
    {
        var toCamera = Vector3.Normalize(m_Avatar.Camera.Transform.Position - m_Head.Position);
        return MathF.Acos(Math.Clamp(Vector3.Dot(m_Head.Forward, toCamera), -1, 1)) * 180 / MathF.PI;
    }

    [Fact]
    public void The_head_turns_toward_the_camera_and_back_after_three_seconds()
    {
        var before = HeadAngleToCamera();

        TapTheAvatar();
        // Halfway through the 3 s look. The next 3000 ms bring the total to 4.5 s, which leaves
        // time for the head to turn back.
        m_Host.Advance(1500);
        var looking = HeadAngleToCamera();
        m_Host.Advance(3000);

        // Asks for a clear turn of more than 20 degrees, not for an exact aim at the camera.
        Assert.True(looking < before - 20, $"the head turned from {before} to only {looking} degrees off the camera");
        Assert.Equal(before, HeadAngleToCamera(), 1);
    }

    [Fact]
    public void A_tap_while_a_motion_plays_leaves_the_head_alone()
    {
        // Also makes IsIdle false. It is set before the tap, since the state matters when the
        // gesture is handled.
        m_Motion.IsPlaying = true;
        var before = HeadAngleToCamera();

        TapTheAvatar();
        m_Host.Advance(1500);

        Assert.Equal(before, HeadAngleToCamera(), 1);
    }
}
