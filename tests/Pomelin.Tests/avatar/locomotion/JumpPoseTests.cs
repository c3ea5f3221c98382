using System.Numerics;
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Locomotion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Import;
using Pomelin.Engine.Resources;
using Pomelin.Tests.Avatar.Loader;

namespace Pomelin.Tests.Avatar.Locomotion;

/// <summary>
/// The jump's take-off, air and landing on the retargeted skeleton of each official avatar, of VRM files with an
/// A-pose rest and with only the required bones, and of an FBX HumanIK skeleton: every mapped bone takes the clip's
/// pose (no bone left in its rest pose), the knees are drawn up in the air, and the arms never come near the T-pose.
/// </summary>
public sealed class JumpPoseTests : IDisposable
{
    // Degrees a mapped bone may differ from the clip's pose; more means a hole in the retargeting.
    private const float RetargetTolerance = 5f;

    private readonly LoaderScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    [Theory]
    [InlineData("Avatars/Orvel/Orvel")]
    [InlineData("Avatars/Vesnia/Vesnia")]
    [InlineData("Avatars/Quill/Quill")]
    [InlineData("Avatars/Lumahare/lumahare")]
    public void An_official_avatar_jumps_through_its_three_states(string path)
    {
        var (root, _) = m_Scene.Load(new BuiltInAvatarLoader(), new TestRecord { AvatarId = "brightfen-000-0000-0000-000000000001", FilePath = path });
        m_Scene.AssertNoErrors();

        AssertJumpPoses(root!.GetComponent<Animator>()!);
    }

    [AssetTheory]
    // The rest pose is an A-pose.
    [InlineData("vrm/rest_a_pose_t_position_rest.vrm")]
    // Only the 15 bones VRM 1.0 requires: no chest, no neck.
    [InlineData("vrm/expression_migration.vrm")]
    public void A_vrm_avatar_jumps_through_its_three_states(string file)
    {
        var record = new TestRecord { AvatarId = "a", FilePath = m_Scene.Store(SharedAssets.PathOf(file)) };
        var (root, _) = m_Scene.Load(LoaderFactory.Create(record), record);
        m_Scene.AssertNoErrors();

        AssertJumpPoses(root!.GetComponent<Animator>()!);
    }

    [AssetFact]
    public void An_fbx_human_ik_skeleton_jumps_through_its_three_states()
    {
        // A skeleton without geometry, which the rig refuses to stand up; the importer and the humanoid mapping are
        // the model-file loader's own.
        var options = new ModelImportOptions { TemporaryFolder = Directory.CreateTempSubdirectory("pomelin-fbx-").FullName };
        var import = ModelImporter.ImportAsync(SharedAssets.PathOf("fbx/maya_human_ik_7400_binary.fbx"), options);
        m_Scene.Rig.Host.RunTaskReal(import);
        var context = import.Result;
        var animator = AvatarModelImport.AddHumanoidAnimator(context);
        animator.RuntimeController = ResourceStore.Load<RuntimeAnimatorController>(CharacterControllerAsset.ResourcePath);
        Assert.NotNull(animator.GetBoneTransform(HumanoidBone.UpperChest));

        AssertJumpPoses(animator);
    }

    // Drives "Jump" as the locomotion does: on for the flight, then off for the landing.
    private void AssertJumpPoses(Animator animator)
    {
        var host = m_Scene.Rig.Host;
        var avatar = animator.Avatar!;
        host.Step();
        animator.SetBool("Jump", true);
        var seen = new List<string>();
        var kneeInTheAir = 0f;
        for (var frame = 0; frame < 200; frame++)
        {
            if (frame == 60)
            {
                animator.SetBool("Jump", false);
            }
            host.Step();
            var state = animator.GetCurrentAnimatorStateInfo(0);
            if (seen.Count == 0 || seen[^1] != state.Name)
            {
                seen.Add(state.Name);
            }
            var pose = new AnimationPose();
            avatar.CapturePose(pose);
            foreach (var (arm, side) in new[] { (HumanoidBone.LeftUpperArm, Vector3.UnitX), (HumanoidBone.RightUpperArm, -Vector3.UnitX) })
            {
                Assert.True(AngleFromTPose(pose, arm, side) > 40, $"{arm} is near the T-pose in {state.Name} at {state.NormalizedTime:0.00}");
            }
            if (!animator.IsInTransition(0) && state.Name != "Locomotion")
            {
                AssertPlaysTheClip(animator, avatar, pose, state);
            }
            if (state.Name == CharacterControllerAsset.JumpAirState)
            {
                AssertTheFootRayReachesTheSole(animator);
                var knee = Quaternion.Inverse(pose.GetBoneRotation(HumanoidBone.LeftUpperLeg)!.Value) * pose.GetBoneRotation(HumanoidBone.LeftLowerLeg)!.Value;
                kneeInTheAir = MathF.Max(kneeInTheAir, AngleFromIdentity(knee));
            }
        }

        Assert.Equal(new[] { "Locomotion", CharacterControllerAsset.JumpTakeOffState, CharacterControllerAsset.JumpAirState,
            CharacterControllerAsset.JumpLandingState, "Locomotion" }, seen);
        Assert.True(kneeInTheAir > 60, $"the knees bend only {kneeInTheAir} degrees in the air");
    }

    // The landing is found by the grounded ray down from the right foot: drawn up in the air, the foot must stay
    // within the ray's reach of the sole, or the avatar would never land.
    private static void AssertTheFootRayReachesTheSole(Animator animator)
    {
        if (animator.GetComponent<BasicBehaviour>() is not { } basic)
        {
            return;
        }
        var root = animator.Transform;
        var scale = root.LocalScale.X;
        var reach = BasicBehaviour.GroundRayLength * scale / basic.baseScale + basic.footSoleOffset * scale;
        var foot = animator.GetBoneTransform(HumanoidBone.RightFoot)!.Position.Y - root.Position.Y;
        Assert.True(foot < reach, $"the right foot is {foot} above the sole in the air, beyond the grounded ray's {reach}");
    }

    // Every mapped bone where the state's clip puts it.
    private static void AssertPlaysTheClip(Animator animator, HumanoidAvatar avatar, AnimationPose pose, AnimatorStateInfo state)
    {
        var clip = animator.RuntimeController!.ResolveClip(animator.RuntimeController.Controller.Layers[0].FindState(state.Name)!.Clip!);
        var expected = AnimationPose.Sample(clip, state.NormalizedTime * clip.Length);
        foreach (var bone in Enum.GetValues<HumanoidBone>().Where(b => HumanoidBones.IsValid(b) && avatar.GetBoneTransform(b) is not null))
        {
            var off = AngleFromIdentity(Quaternion.Inverse(expected.GetBoneRotation(bone) ?? Quaternion.Identity) * pose.GetBoneRotation(bone)!.Value);
            Assert.True(off < RetargetTolerance, $"{bone} is {off:0} degrees off the clip '{clip.Name}' in {state.Name}");
        }
    }

    /// <summary>Degrees between the bone's direction and its direction in the T-pose (out to the side for an arm).</summary>
    internal static float AngleFromTPose(AnimationPose pose, HumanoidBone bone, Vector3 tPoseDirection)
    {
        var direction = Vector3.Transform(tPoseDirection, pose.GetBoneRotation(bone)!.Value);
        return MathF.Acos(Math.Clamp(Vector3.Dot(direction, tPoseDirection), -1, 1)) * 180 / MathF.PI;
    }

    private static float AngleFromIdentity(Quaternion q) => 2 * MathF.Acos(MathF.Min(1, MathF.Abs(q.W))) * 180 / MathF.PI;
}
