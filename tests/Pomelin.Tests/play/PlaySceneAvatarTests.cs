using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Input;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;

namespace Pomelin.Tests.Play;

/// <summary>
/// The live avatar as the running app places and wires it in the play scene, driven through the touch emulator: its
/// landing when it first appears, the direction it keeps after a tap on the floor, the look at the camera ended by the
/// stick or a motion, and the twist of two fingers.
/// </summary>
public sealed class PlaySceneAvatarTests : IDisposable
{
    private readonly PlayAppRun m_App = new();

    public void Dispose() => m_App.Dispose();

    private Engine.Hosting.HeadlessHost Host => m_App.Host;

    private static Camera MainCamera => Camera.Main!;

    private static Vector2 ScreenPointOf(Vector3 world)
    {
        var point = MainCamera.WorldToScreenPoint(world);
        return new Vector2(point.X, point.Y);
    }

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(v with { Y = 0 });

    private static float YawDegrees(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    /// <summary>Into play on a first run, with the avatar on the floor and its landing motion over.</summary>
    private (AvatarAdjuster Adjuster, MotionBehaviour Motion) PlacedAndLanded()
    {
        m_App.FirstRunIntoPlay();
        var adjuster = m_App.PlaceTheCurrentAvatar();
        var motion = adjuster.GetComponent<MotionBehaviour>()!;
        Host.RunUntil(() => motion.IsIdle, maxFrames: 1500);
        return (adjuster, motion);
    }

    private bool Logged(string fragment) => m_App.Rig.LogSink.Contains(LogLevel.Information, fragment);

    [Fact]
    public void At_its_first_appearance_the_avatar_plays_a_landing_motion_once_it_stands_on_the_floor_and_it_ends_by_itself()
    {
        m_App.FirstRunIntoPlay();
        var adjuster = m_App.ChooseTheCurrentAvatar();
        var motion = adjuster.GetComponent<MotionBehaviour>()!;
        var animator = adjuster.GetComponent<Animator>()!;

        Host.RunUntil(() => CharacterControllerAsset.LandingMotions.Contains(motion.CurrentMotionName), maxFrames: 3000);

        Assert.False(adjuster.IsTryingRespawn);
        Assert.InRange(adjuster.Transform.Position.Y - PlayAppRun.FloorHeight(), -0.05f, 0.15f);
        var landing = motion.CurrentMotionName;
        Host.Step();
        Assert.Equal(landing, animator.GetCurrentAnimatorStateInfo(MotionBehaviour.ANIMATOR_MOTION_LAYER).Name);
        // The state plays the content's clip, not an empty placeholder.
        var state = animator.RuntimeController!.Controller.Layers[MotionBehaviour.ANIMATOR_MOTION_LAYER].FindState(landing)!;
        Assert.True(animator.RuntimeController.ResolveClip(state.Clip!).IsHumanoid, $"{landing} has no key frames");

        Host.RunUntil(() => motion.IsIdle, maxFrames: 1500);
        Host.Advance(2000);
        Assert.True(motion.IsIdle);
        Assert.Equal("", motion.CurrentMotionName);
    }

    [Fact]
    public void After_a_tap_on_the_floor_the_avatar_keeps_facing_the_camera_rather_than_the_way_it_last_walked()
    {
        var (adjuster, _) = PlacedAndLanded();
        m_App.WalkWithTheJoystick(new Vector2(1, 0), 600);
        Host.Advance(500);
        var forward = Flat(MainCamera.Transform.Forward);
        var right = new Vector3(-forward.Z, 0, forward.X);
        Assert.True(Vector3.Dot(Flat(adjuster.Transform.Forward), right) > 0.9f, "the avatar does not face the way it walked");

        var floorPoint = (adjuster.Transform.Position - right * 0.4f) with { Y = PlayAppRun.FloorHeight() };
        var tap = ScreenPointOf(floorPoint);
        Assert.True(ScreenRay.Cast(MainCamera, tap, out var hit) && hit.Collider.GameObject.Layer == Engine.AR.DepthMeshLayer.Index,
            "the tap would not meet the floor");
        m_App.Tap(tap);
        Host.Advance(1500);

        var position = adjuster.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(position.X, position.Z), new Vector2(floorPoint.X, floorPoint.Z)) < 0.1f,
            $"the avatar stands at {position}, not at the tapped {floorPoint}");
        var toCamera = Flat(MainCamera.Transform.Position - position);
        Assert.True(Vector3.Dot(Flat(adjuster.Transform.Forward), toCamera) > 0.98f,
            $"the avatar faces {adjuster.Transform.Forward}, not the camera ({toCamera})");
    }

    [Theory]
    [InlineData("stick")]
    [InlineData("motion")]
    public void A_tap_on_the_avatar_turns_its_head_to_the_camera_until_the_stick_or_a_motion_ends_the_look(string cause)
    {
        var (adjuster, _) = PlacedAndLanded();
        var body = adjuster.GetComponent<BoxCollider>()!;

        m_App.Tap(ScreenPointOf(adjuster.Transform.TransformPoint(body.Center)));
        Assert.True(Logged(":MovingHead.StartLooking:150"), "the tap did not start the look");

        if (cause == "stick")
        {
            m_App.WalkWithTheJoystick(new Vector2(0, 1), 100);
        }
        else
        {
            m_App.Click("MotionButton1");
        }

        // Well within the tap's 3 s, which would end it at 120 degrees a second.
        Assert.True(Logged(":MovingHead.StopLooking:360"), $"the {cause} did not end the look");
    }

    [Fact]
    public void Two_fingers_twisting_turn_the_avatar_as_far_as_they_turn_and_it_keeps_that_direction()
    {
        var (adjuster, _) = PlacedAndLanded();
        var device = m_App.Device;
        var press = ScreenPointOf(adjuster.Transform.Position);
        const float radius = 150f;
        var yaw = YawDegrees(adjuster.Transform.Forward);
        var scale = adjuster.Transform.LocalScale.X;

        // With Control held the emulator mirrors a second finger about the press point.
        device.Hold(Key.LeftControl);
        device.PointerPosition = press;
        device.PrimaryButton = true;
        Host.Step();
        device.PointerPosition = press + new Vector2(radius, 0);
        Host.Step();
        Host.Advance(200);
        Assert.True(adjuster.IsManualAdjusting, "two held fingers did not start hand adjustment");
        for (var i = 1; i <= 30; i++)
        {
            var angle = MathF.PI / 2 * i / 30;
            device.PointerPosition = press + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            Host.Step();
        }
        device.PrimaryButton = false;
        device.Release(Key.LeftControl);
        Host.Step(3);
        Assert.False(adjuster.IsManualAdjusting);
        Host.Advance(1000);

        // A quarter turn counter-clockwise on the screen is a quarter turn counter-clockwise seen from above.
        var turned = YawDegrees(adjuster.Transform.Forward) - yaw;
        turned = (turned + 540) % 360 - 180;
        Assert.Equal(90f, turned, 2f);
        // The fingers kept their distance, so the size is as it was.
        Assert.Equal(scale, adjuster.Transform.LocalScale.X, 3);
    }
}
