using System.Numerics;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Engine.Animation;

namespace Pomelin.Tests.Play;

/// <summary>
/// The jump button on the placed avatar of the running app: the avatar takes off, holds its air pose to the top of a
/// flight no higher than the locomotion's forces allow, lands and stands again, never passing through a T-pose.
/// </summary>
public sealed class PlaySceneJumpTests : IDisposable
{
    private readonly PlayAppRun m_App = new();

    public void Dispose() => m_App.Dispose();

    [Fact]
    public void The_jump_button_takes_off_flies_in_its_air_pose_and_lands_within_its_height()
    {
        m_App.FirstRunIntoPlay();
        var adjuster = m_App.PlaceTheCurrentAvatar();
        var animator = adjuster.GetComponent<Animator>()!;
        var move = adjuster.GetComponent<MoveBehaviour>()!;
        var motion = adjuster.GetComponent<MotionBehaviour>()!;
        var ground = adjuster.Transform.Position.Y;

        m_App.Driver.Click("MotionButton0");
        var states = new List<string>();
        var top = ground;
        var stateAtTop = "";
        for (var frame = 0; frame < 150; frame++)
        {
            m_App.Host.Step();
            var state = animator.GetCurrentAnimatorStateInfo(0).Name;
            if (states.Count == 0 || states[^1] != state)
            {
                states.Add(state);
            }
            if (adjuster.Transform.Position.Y > top)
            {
                top = adjuster.Transform.Position.Y;
                stateAtTop = state;
            }
            var pose = new AnimationPose();
            animator.Avatar!.CapturePose(pose);
            Assert.True(Avatar.Locomotion.JumpPoseTests.AngleFromTPose(pose, HumanoidBone.LeftUpperArm, Vector3.UnitX) > 40,
                $"the arms are near the T-pose in {state}, frame {frame}");
        }

        Assert.True(motion.IsIdle);
        Assert.Equal(new[] { "Locomotion", CharacterControllerAsset.JumpTakeOffState, CharacterControllerAsset.JumpAirState,
            CharacterControllerAsset.JumpLandingState, "Locomotion" }, states);
        Assert.Equal(CharacterControllerAsset.JumpAirState, stateAtTop);
        // Take-off at the jump factor times 0.7 x 9.81 x 0.5 m/s against the avatar's own gravity, 0.85 x 9.81 times
        // the air factor: the top of that flight bounds the rise.
        var takeOff = move.GetAdjustValueByScale("jump") * move.jumpHeight * 9.81f * 0.5f;
        var highest = takeOff * takeOff / (2 * 9.81f * 0.85f * move.GetAdjustValueByScale("jumped"));
        Assert.InRange(top - ground, 0.8f * highest, 1.02f * highest);
        Assert.Equal(ground, adjuster.Transform.Position.Y, 0.02f);
    }
}
