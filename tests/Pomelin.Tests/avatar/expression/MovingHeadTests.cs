/*
 * Checks how MovingHead turns the head, body and eyes toward a target, how far and how fast they
 * may go, and how the head returns to the animation. Make builds an avatar whose bones are posed
 * afresh each frame by AnimatedPose, so a turn only shows if the look-at applies it again after
 * the animation. Tests place the target relative to the head, start looking, step a headless host
 * in frames of 20 ms and compare angles. Gaze and Degrees convert bone rotations into values that
 * do not depend on the bone's own axes.
 */
using System.Numerics;
using Pomelin.Avatar.Expression;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;

namespace Pomelin.Tests.Avatar.Expression;

public class MovingHeadTests : IDisposable
{
    /// <summary>
    /// Expected angles per frame are computed from this value: 150 degrees per second gives 3
    /// degrees a frame, and 360 gives 7.2.
    /// </summary>
    private const float FrameSeconds = 0.02f;

    /// <summary>
    /// Field initializers run in the order written, so the host exists before the target object
    /// below is created.
    /// </summary>
    private readonly HeadlessHost m_Host = new(frameMilliseconds: FrameSeconds * 1000);
    private readonly CapturingLogSink m_Log = new();
    /// <summary>
    /// The name matters, because one test expects it at the end of the StartLooking log message.
    /// </summary>
    private readonly Transform m_Target = new GameObject("Main Camera").Transform;

    public MovingHeadTests() => Log.SetSinks(m_Log);

    public void Dispose()
    {
        // The host goes first, then the static state, so the log sink set in the constructor does
        // not carry over into the next test.
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    public static TheoryData<string> Rigs => new() { "identity", "along the bone" };

    /// <summary>
    /// The second rig pitches the bone by -90 degrees, so its own Z axis points straight up instead
    /// of out of the face. Code that took the bone's Z axis for the gaze would pass with the
    /// identity rig and fail with this one.
    /// </summary>
    private static Quaternion RestOf(string rig) => rig == "identity"
        ? Quaternion.Identity
        : Quaternion.CreateFromYawPitchRoll(0.3f, -MathF.PI / 2, 0.2f);

    /// <summary>
    /// AnimatedPose records the rest rotations when Bones is assigned, so this has to happen before
    /// anything turns the bones.
    /// </summary>
    private (GeneratedAvatar Avatar, MovingHead Head, AnimatedPose Pose) Make(Quaternion rest)
    {
        var avatar = new GeneratedAvatar(boneRest: rest);
        var pose = avatar.Root.AddComponent<AnimatedPose>();
        pose.Bones = new[] { avatar.Head, avatar.LeftEye, avatar.RightEye };
        var head = avatar.Root.AddComponent<MovingHead>();
        return (avatar, head, pose);
    }

    /// <summary>
    /// The target lies 2 units from the head whatever the length of the given direction. The head
    /// position is read once, so the target does not follow later movement.
    /// </summary>
    private void PlaceTarget(GeneratedAvatar avatar, Vector3 direction) =>
        m_Target.Position = avatar.Head.Position + Vector3.Normalize(direction) * 2;

    /// <summary>Where the head looks, taking its rest rotation as looking straight ahead.</summary>
    private static Vector3 Gaze(Transform bone, Quaternion rest) =>
        Vector3.Transform(Vector3.UnitZ, bone.Rotation * Quaternion.Inverse(rest));

    private static float Degrees(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. The cap
        // at 1 keeps a rounding error from making Acos return NaN.
        var dot = MathF.Min(1, MathF.Abs(Quaternion.Dot(a, b)));
        return 2 * MathF.Acos(dot) * 180 / MathF.PI;
    }

    [Theory]
    [MemberData(nameof(Rigs))]
    public void A_target_straight_ahead_keeps_the_head_at_its_rest_rotation_whatever_the_bone_axes(string rig)
    {
        var rest = RestOf(rig);
        var (avatar, head, _) = Make(rest);
        PlaceTarget(avatar, Vector3.UnitZ);

        head.StartLooking(m_Target, isMovingBody: false, isMovingEye: true, angularSpeed: 150);
        m_Host.Step(30);

        Assert.True(Degrees(avatar.Head.Rotation, rest) < 0.1f, $"the head twisted by {Degrees(avatar.Head.Rotation, rest)} degrees");
    }

    [Theory]
    [MemberData(nameof(Rigs))]
    public void The_head_turns_toward_a_target_at_the_angular_speed_and_then_faces_it(string rig)
    {
        var rest = RestOf(rig);
        var (avatar, head, _) = Make(rest);
        var direction = Vector3.Normalize(new Vector3(1, 0.3f, 1));
        PlaceTarget(avatar, direction);

        head.StartLooking(m_Target, isMovingBody: false, isMovingEye: false, angularSpeed: 150);
        m_Host.Step();
        // One frame at 150 degrees per second is 3 degrees, far short of the roughly 46 degrees to
        // the target, so this measures the speed limit and not the arrival.
        Assert.Equal(150 * FrameSeconds, Degrees(avatar.Head.Rotation, rest), 0.05f);

        m_Host.Step(30);
        var gaze = Gaze(avatar.Head, rest);
        Assert.True(Vector3.Dot(gaze, direction) > 0.9999f, $"the head looks along {gaze}, not {direction}");
        // With isMovingBody false the root must not turn at all, so the comparison is exact.
        Assert.Equal(Quaternion.Identity, avatar.Root.Transform.Rotation);
    }

    [Theory]
    [InlineData(0, 0, -1, 0, 0.1f)]   // behind: turned until the gaze is 0.1 forward
    [InlineData(-1, 0, -0.2f, 0, 0.1f)]
    [InlineData(0, 10, 1, 0.7f, -1)]  // high above: about 44 degrees up
    [InlineData(0, -10, 1, -0.2f, -1)] // far below: about 11.5 degrees down
    public void The_gaze_stays_within_its_limits(float x, float y, float z, float expectedY, float expectedZ)
    {
        // The gaze is a unit vector, and its Y stays between -0.2 and 0.7 while its Z stays at 0.1
        // or more. A target straight behind therefore ends near (0.995, 0, 0.1). 60 frames of 7.2
        // degrees are more than enough to get there.
        var (avatar, head, _) = Make(Quaternion.Identity);
        PlaceTarget(avatar, new Vector3(x, y, z));

        head.StartLooking(m_Target, isMovingBody: false, isMovingEye: false, angularSpeed: 360);
        m_Host.Step(60);

        var gaze = Gaze(avatar.Head, Quaternion.Identity);
        Assert.Equal(expectedY, gaze.Y, 0.001f);
        // An expectedZ of -1 marks the cases that test only the vertical limit. For a target
        // exactly behind, x is 0 and the test expects a turn toward +X.
        if (expectedZ >= 0)
        {
            Assert.Equal(expectedZ, gaze.Z, 0.001f);
            Assert.Equal(1f, gaze.Length(), 0.001f);
            Assert.True(MathF.Sign(gaze.X) == MathF.Sign(x == 0 ? 1 : x), $"the head turned to the wrong side: {gaze}");
        }
    }

    [Theory]
    [InlineData("stick")]
    [InlineData("motion")]
    public void A_pushed_stick_or_a_playing_motion_ends_the_look_and_the_head_returns_at_360_degrees_per_second(string cause)
    {
        var (avatar, head, _) = Make(Quaternion.Identity);
        // Added after the look-at: the rig's parts may come in any order.
        var locomotion = avatar.Root.AddComponent<BasicBehaviour>();
        var stick = new GameObject("stick").AddComponent<FixedJoystick>();
        locomotion.joystick = stick;
        avatar.Animator.RuntimeController = CharacterControllerAsset.Build(_ => null);
        var motion = avatar.Root.AddComponent<MotionBehaviour>();
        PlaceTarget(avatar, new Vector3(1, 0, 1));
        head.StartLooking(m_Target, isMovingBody: false, isMovingEye: false, angularSpeed: 150);
        // 30 frames of 3 degrees could cover 90, so the head has reached the 45 degrees of the
        // target before the look is interrupted.
        m_Host.Step(30);
        Assert.Equal(45, Degrees(avatar.Head.Rotation, Quaternion.Identity), 0.1f);

        if (cause == "stick")
        {
            stick.input = new Vector2(0.3f, 0);
        }
        else
        {
            motion.Motion(MotionCommand.FromClip("MotionButton0", isLoop: true, "pose", new AnimationClip("pose", 4f), hasExit: false, null));
        }
        m_Host.Step();
        // The return starts in the same frame in which the stick or motion is noticed: 45 - 7.2 =
        // 37.8 degrees.
        Assert.Equal(45 - 360 * FrameSeconds, Degrees(avatar.Head.Rotation, Quaternion.Identity), 0.1f);
        Assert.True(m_Log.Contains(LogLevel.Information, "Avatar:MovingHead.StopLooking:360"));

        m_Host.Step(7); // 45 degrees at 7.2 a frame
        Assert.True(Degrees(avatar.Head.Rotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void A_slow_return_is_cut_short_after_0_9_s_and_the_animation_stands_unchanged()
    {
        var (avatar, head, pose) = Make(Quaternion.Identity);
        PlaceTarget(avatar, new Vector3(1, 0, 1));
        head.StartLooking(m_Target, isMovingBody: false, isMovingEye: false, angularSpeed: 360);
        m_Host.Step(20);

        // At 10 degrees per second the full way back would take 4.5 s, so the time limit must end
        // it. After 46 frames, 0.92 s have passed and the head must match the animation exactly.
        head.StopLooking(10);
        m_Host.Step(40); // 0.8 s: 8 of the 45 degrees back
        Assert.Equal(37, Degrees(avatar.Head.Rotation, Quaternion.Identity), 0.3f);
        m_Host.Step(6);

        Assert.Equal(Quaternion.Identity, avatar.Head.Rotation);
        // A new animated pose must now come through unaltered, which shows that no remainder of
        // the look is still mixed in.
        pose.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        m_Host.Step();
        Assert.True(Degrees(avatar.Head.Rotation, pose.Rotation) < 0.01f);
    }

    [Fact]
    public void The_body_turns_only_when_asked_and_only_about_the_vertical()
    {
        var (avatar, head, _) = Make(Quaternion.Identity);
        PlaceTarget(avatar, new Vector3(1, 0.3f, 0.2f));

        head.StartLooking(m_Target, isMovingBody: true, isMovingEye: false, angularSpeed: 120);
        m_Host.Step();
        // 120 degrees per second makes 2.4 degrees in the first frame. The target is about 79
        // degrees to the side, so the 100 frames that follow suffice.
        Assert.Equal(120 * FrameSeconds, Degrees(avatar.Root.Transform.Rotation, Quaternion.Identity), 0.05f);
        m_Host.Step(100);

        var forward = avatar.Root.Transform.Forward;
        Assert.Equal(0f, forward.Y, 0.0001f);
        var toTarget = m_Target.Position - avatar.Root.Transform.Position;
        // The height is dropped before normalizing, because the body may only face the target's
        // compass direction although the target lies above.
        var flat = Vector3.Normalize(new Vector3(toTarget.X, 0, toTarget.Z));
        Assert.True(Vector3.Dot(forward, flat) > 0.999f, $"the body faces {forward}, not {flat}");
    }

    [Theory]
    [MemberData(nameof(Rigs))]
    public void The_eyes_follow_the_target_only_with_auto_eye_move_on(string rig)
    {
        var rest = RestOf(rig);
        var (avatar, head, _) = Make(rest);
        // Beyond where the head may turn, so the eyes have something left to do.
        PlaceTarget(avatar, new Vector3(0, 2, 1));
        var eyeLocalRest = avatar.LeftEye.LocalRotation;

        head.StartLooking(m_Target, isMovingBody: false, isMovingEye: true, angularSpeed: 360);
        m_Host.Step(30);
        // isMovingEye alone is not enough: until autoEyeMove is set, the eyes keep their local
        // rest rotation.
        Assert.Equal(eyeLocalRest, avatar.LeftEye.LocalRotation);

        head.autoEyeMove = true;
        m_Host.Step(30);
        foreach (var eye in new[] { avatar.LeftEye, avatar.RightEye })
        {
            // Undoes the head's own turn, so the eye's gaze is measured relative to the head. The
            // target is about 63 degrees up and the head stops near 44; the eyes would need about
            // 19 more but stop where their gaze has a Y of 0.2, about 11.5 degrees.
            var gazeInHead = Vector3.Transform(Gaze(eye, rest), Quaternion.Inverse(avatar.Head.Rotation * Quaternion.Inverse(rest)));
            Assert.Equal(0.2f, gazeInHead.Y, 0.001f);
            // Each eye sits a little to its side of the middle, so it turns inward a little.
            var side = eye == avatar.LeftEye ? 1 : -1;
            Assert.True(MathF.Abs(gazeInHead.X) < 0.01f && MathF.Sign(gazeInHead.X) == -side, $"eye gaze {gazeInHead}");
        }
    }

    [Fact]
    public void An_avatar_without_a_head_never_looks()
    {
        var root = new GameObject("Prop");
        var head = root.AddComponent<MovingHead>();

        // Body movement is requested as well, so the unchanged root rotation below shows that a
        // missing head disables the whole look and not just the head's part.
        head.StartLooking(m_Target, isMovingBody: true, isMovingEye: true, angularSpeed: 150);
        m_Host.Step(10);

        Assert.True(m_Log.Contains(LogLevel.Warning, "no head found"));
        Assert.Equal(Quaternion.Identity, root.Transform.Rotation);
    }

    [Fact]
    public void The_direction_is_the_unit_vector_to_the_target_and_the_head_forward_without_one()
    {
        var (avatar, head, _) = Make(Quaternion.Identity);

        // Before StartLooking there is no target, so reading Direction falls back to the head's
        // forward vector and logs a warning.
        Assert.Equal(avatar.Head.Forward, head.Direction);
        Assert.True(m_Log.Contains(LogLevel.Warning, "Avatar: target of MovingHead is not set"));

        // (3, 0, 4) has length 5, which gives 0.6 and 0.8. The target is 2 units away, so a
        // direction that was not normalized would show 1.2 and 1.6.
        PlaceTarget(avatar, new Vector3(3, 0, 4));
        head.StartLooking(m_Target, isMovingBody: false, isMovingEye: false, angularSpeed: 150);
        var direction = head.Direction;
        Assert.Equal(0.6f, direction.X, 0.0001f);
        Assert.Equal(0.8f, direction.Z, 0.0001f);
        Assert.True(m_Log.Contains(LogLevel.Information, "Avatar:MovingHead.StartLooking:150:Main Camera"));

        // With the target at the head's own position the difference is zero and has no direction,
        // so the forward vector is expected again.
        m_Target.Position = avatar.Head.Position;
        Assert.Equal(avatar.Head.Forward, head.Direction);
    }

    /// <summary>Stands in for the animation: poses the bones in each Update, before the look-at runs.</summary>
    private sealed class AnimatedPose : Behaviour
    {
        private Quaternion[] m_Rest = Array.Empty<Quaternion>();
        private Transform[] m_Bones = Array.Empty<Transform>();

        public Transform[] Bones
        {
            get => m_Bones;
            set
            {
                // Takes the rest rotations from the bones as they are now, so assigning while a
                // bone is turned would make that turn the new rest.
                m_Bones = value;
                m_Rest = value.Select(b => b.LocalRotation).ToArray();
            }
        }

        /// <summary>Extra turn of the first bone (the head) in its parent's frame.</summary>
        public Quaternion Rotation { get; set; } = Quaternion.Identity;

        protected override void Update()
        {
            for (var i = 0; i < m_Bones.Length; i++)
            {
                // Writing every bone each frame discards what the look-at did in the frame before.
                // The extra rotation is applied after the rest rotation, in the parent's frame,
                // and only to index 0.
                m_Bones[i].LocalRotation = i == 0 ? Rotation * m_Rest[i] : m_Rest[i];
            }
        }
    }
}
