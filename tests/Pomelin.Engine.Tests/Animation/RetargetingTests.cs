/*
 * Checks that humanoid poses carry over between skeletons that differ in size, bone axes and rest
 * pose. The main test imports a walk, applies sampled poses to three avatars and compares limb
 * directions with those of the source file. Smaller tests cover an A-pose captured from one avatar
 * and applied to another, hips travel in proportion to hips height, and mappings that Build must
 * refuse. Directions are taken between joint positions, so neither bone length nor a bone's own
 * axes enter the comparison.
 */
using System.Numerics;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Hosting;
using SharpGLTF.Schema2;

namespace Pomelin.Engine.Tests.Animation;

/// <summary>
/// One humanoid clip, taken from a real file, played on skeletons of other proportions, bone axes and rest
/// poses: the limbs must point the same way in the world as in the file's own animation (evaluated by the
/// glTF library, not by us).
/// </summary>
public sealed class RetargetingTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Go by the mapped bone, not the node name: the node called "Hips" serves as the spine and
    /// "Body" as the hips. Each bone may occur once only, because the walk test inverts this table
    /// and ToDictionary throws on a repeated key.
    /// </summary>
    private static readonly Dictionary<string, HumanoidBone> RobotMapping = new()
    {
        ["Body"] = HumanoidBone.Hips, ["Hips"] = HumanoidBone.Spine, ["Abdomen"] = HumanoidBone.Chest,
        ["Torso"] = HumanoidBone.UpperChest, ["Neck"] = HumanoidBone.Neck, ["Head"] = HumanoidBone.Head,
        ["Shoulder.L"] = HumanoidBone.LeftShoulder, ["UpperArm.L"] = HumanoidBone.LeftUpperArm,
        ["LowerArm.L"] = HumanoidBone.LeftLowerArm, ["Palm2.L"] = HumanoidBone.LeftHand,
        ["Shoulder.R"] = HumanoidBone.RightShoulder, ["UpperArm.R"] = HumanoidBone.RightUpperArm,
        ["LowerArm.R"] = HumanoidBone.RightLowerArm, ["Palm2.R"] = HumanoidBone.RightHand,
        ["UpperLeg.L"] = HumanoidBone.LeftUpperLeg, ["LowerLeg.L"] = HumanoidBone.LeftLowerLeg, ["Foot.L"] = HumanoidBone.LeftFoot,
        ["UpperLeg.R"] = HumanoidBone.RightUpperLeg, ["LowerLeg.R"] = HumanoidBone.RightLowerLeg, ["Foot.R"] = HumanoidBone.RightFoot,
    };

    // Each limb is measured from its joint to the next joint down the chain.
    private static readonly (HumanoidBone From, HumanoidBone To)[] Limbs =
    {
        (HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm), (HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand),
        (HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm), (HumanoidBone.RightLowerArm, HumanoidBone.RightHand),
        (HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg), (HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot),
        (HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg), (HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot),
        (HumanoidBone.Spine, HumanoidBone.Chest), (HumanoidBone.Neck, HumanoidBone.Head),
    };

    /// <summary>
    /// Largest angle allowed between a limb in the file and the same limb on an avatar, for each
    /// limb at each sampled time.
    /// </summary>
    private const float ToleranceDegrees = 3f;

    [AssetFact]
    public void Robot_walk_plays_on_three_skeletons_with_the_limbs_pointing_as_in_the_file()
    {
        var model = GltfSkeletons.Load(SharedAssets.PathOf("gltf/robot.glb"));
        var nodes = GltfSkeletons.Nodes(model);
        var clip = HumanoidClipImporter.Import("Robot_Walking", nodes, RobotMapping,
            GltfSkeletons.Channels(model, "Robot_Walking"), sampleRate: 30, isLooping: true);
        // Guards against a clip that imported as empty or nearly so, which would leave little
        // motion to compare.
        Assert.True(clip.Length > 0.5f);

        // VRM style: T-pose, every bone with the root's axes.
        var (vrmStyle, vrmMap) = new SyntheticSkeleton().Build("vrm style");
        // Mixamo style: A-pose, centimetre units, +Y along each bone with its own twist, longer legs.
        var (mixamoStyle, mixamoMap) = new SyntheticSkeleton
        {
            ArmDownDegrees = 40, AxesAlongBone = true, NamePrefix = "mixamorig:", RootScale = 0.01f,
            LegLength = 1.05f, ArmLength = 0.5f, TorsoLength = 0.45f,
        }.Build("mixamo style");
        // From the shared files: a VRM 0.x skeleton resting in an A-pose; VRM 0.x faces -Z, so turn it round.
        var vrmPath = SharedAssets.PathOf("vrm/rest_a_pose_t_position_rest.vrm");
        var aPose = GltfSkeletons.Spawn(GltfSkeletons.Nodes(GltfSkeletons.Load(vrmPath)), "a-pose vrm");
        // The turn comes before HumanoidAvatar.Build, so the avatar is built on a skeleton that
        // already faces +Z like the other two.
        aPose.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        var targets = new[]
        {
            HumanoidAvatar.Build(vrmStyle.Transform, vrmMap),
            HumanoidAvatar.Build(mixamoStyle.Transform, mixamoMap),
            HumanoidAvatar.Build(aPose.Transform, GltfSkeletons.VrmMapping(vrmPath)),
        };

        var animation = model.LogicalAnimations.Single(a => a.Name == "Robot_Walking");
        // Turns the table round to look up file nodes by bone. Only skin joints count, so another
        // node of the same name is not picked; First throws if no joint has the name.
        var robotNodes = RobotMapping.ToDictionary(
            kv => kv.Value, kv => model.LogicalNodes.First(n => n.Name == kv.Key && n.IsSkinJoint));
        var worst = 0f;
        for (var frame = 0; frame <= 8; frame++)
        {
            // Nine times spread over the clip, each moved to the nearest 1/30 s. That is the
            // import's sample rate, so poses are compared on the sampling grid and not between
            // samples. In a clip of 1 s, frame 3 falls at 0.375 s, or 11.25 samples, and becomes
            // 11/30 = 0.367 s.
            var time = MathF.Round(clip.Length * frame / 8 * 30) / 30;
            var pose = AnimationPose.Sample(clip, time);
            // Joint position in the file's own animation at this time, worked out without the
            // importer or the avatar, which makes it an independent reference.
            Vector3 Source(HumanoidBone b) => robotNodes[b].GetWorldMatrix(animation, time).Translation;
            foreach (var avatar in targets)
            {
                avatar.ApplyPose(pose);
                foreach (var (from, to) in Limbs)
                {
                    // Normalising leaves direction alone, so different limb lengths and the offset
                    // between the two roots drop out. A twist about the limb's own axis does not
                    // show here either.
                    var expected = Vector3.Normalize(Source(to) - Source(from));
                    var actual = Vector3.Normalize(avatar.GetBoneTransform(to)!.Position - avatar.GetBoneTransform(from)!.Position);
                    var angle = AngleDegrees(expected, actual);
                    worst = MathF.Max(worst, angle);
                    Assert.True(angle < ToleranceDegrees,
                        $"{avatar.Root.Name}, {from} at {time:0.00} s: {angle:0.0} degrees off");
                }
            }
        }
        // The walk really moves the limbs: the test would pass trivially on a still pose otherwise.
        var first = AnimationPose.Sample(clip, 0).GetBoneRotation(HumanoidBone.LeftUpperLeg)!.Value;
        var half = AnimationPose.Sample(clip, clip.Length / 2).GetBoneRotation(HumanoidBone.LeftUpperLeg)!.Value;
        // A thigh at rest points down, so turning -Y by each rotation gives its direction at the
        // start and halfway through; these must differ by more than 15 degrees.
        Assert.True(AngleDegrees(Vector3.Transform(-Vector3.UnitY, first), Vector3.Transform(-Vector3.UnitY, half)) > 15);
    }

    [Fact]
    public void Rest_pose_of_an_a_pose_skeleton_plays_as_an_a_pose_on_a_t_pose_skeleton()
    {
        var (tPose, tMap) = new SyntheticSkeleton().Build("t");
        var (aPose, aMap) = new SyntheticSkeleton { ArmDownDegrees = 45, AxesAlongBone = true }.Build("a");
        var source = HumanoidAvatar.Build(aPose.Transform, aMap);
        var target = HumanoidAvatar.Build(tPose.Transform, tMap);
        var pose = new AnimationPose();

        // Both avatars are built while their skeletons are at rest. The captured pose must hold
        // the lowered arms as a departure from the T-pose: had it held rotations relative to the
        // source's own rest, the target's arms would stay level, about 45 degrees off.
        source.CapturePose(pose);
        target.ApplyPose(pose);

        Vector3 Arm(HumanoidAvatar a) => Vector3.Normalize(
            a.GetBoneTransform(HumanoidBone.LeftLowerArm)!.Position - a.GetBoneTransform(HumanoidBone.LeftUpperArm)!.Position);
        // Makes sure the source arm really hangs: at 45 degrees down its Y is about -0.707.
        Assert.True(Arm(source).Y < -0.69f);
        Assert.InRange(AngleDegrees(Arm(source), Arm(target)), 0, 0.5f);
    }

    [Fact]
    public void Hips_motion_scales_with_the_hips_height()
    {
        var (small, smallMap) = new SyntheticSkeleton { LegLength = 0.45f }.Build("small");
        var (tall, tallMap) = new SyntheticSkeleton { LegLength = 0.9f }.Build("tall");
        var clip = new AnimationClip("hop", 1);
        // The hips curve is in units of hips height, with 1 as the rest height. A Y of 1.5
        // therefore means half a hips height up, and a Z of 0.5 half a hips height forward.
        clip.HipsPosition = new Vector3Curve(new[] { 0f }, new[] { new Vector3(0, 1.5f, 0.5f) });
        var pose = AnimationPose.Sample(clip, 0);

        var smallAvatar = HumanoidAvatar.Build(small.Transform, smallMap);
        var tallAvatar = HumanoidAvatar.Build(tall.Transform, tallMap);
        var smallRise = RiseOf(smallAvatar, pose);
        var tallRise = RiseOf(tallAvatar, pose);

        // The skeleton puts its hips at LegLength + 0.05, so 0.95 for the tall one, which should
        // move 0.475. The small one stands at 0.5 and should move 0.25.
        Assert.Equal(0.95f, tallAvatar.HipsHeight, 3);
        foreach (var (avatar, rise) in new[] { (smallAvatar, smallRise), (tallAvatar, tallRise) })
        {
            Assert.Equal(0.5f * avatar.HipsHeight, rise.Y, 3);
            Assert.Equal(0.5f * avatar.HipsHeight, rise.Z, 3);
            Assert.Equal(0, rise.X, 3);
        }
    }

    /// <summary>
    /// World movement of the hips caused by the pose. The rest position is read before ApplyPose,
    /// so the avatar must not have been posed already.
    /// </summary>
    private static Vector3 RiseOf(HumanoidAvatar avatar, AnimationPose pose)
    {
        var hips = avatar.GetBoneTransform(HumanoidBone.Hips)!;
        var rest = hips.Position;
        avatar.ApplyPose(pose);
        return hips.Position - rest;
    }

    public static TheoryData<string, string> BadMappings => new()
    {
        { "missing", "lacks required bones" },
        { "unknown name", "no transform named" },
        { "same transform twice", "mapped to both" },
    };

    [Theory]
    [MemberData(nameof(BadMappings))]
    public void Bad_mappings_are_refused_with_a_message_naming_the_fault(string fault, string message)
    {
        var (root, map) = new SyntheticSkeleton().Build("broken");
        switch (fault)
        {
            case "missing":
                map.Remove("LeftHand");
                break;
            case "unknown name":
                map["Tail"] = HumanoidBone.Jaw;
                break;
            default:
                // A dictionary keyed by name cannot give one name two bones, so this fault goes
                // through the Build overload keyed by bone. The head's transform is entered a
                // second time as the jaw, and the case returns because it makes its own
                // assertions.
                var bones = root.GetComponentsInChildren<Transform>().ToDictionary(t => t.Name);
                var byBone = map.ToDictionary(kv => kv.Value, kv => bones[kv.Key]);
                byBone[HumanoidBone.Jaw] = bones["Head"];
                var e = Assert.Throws<ArgumentException>(() => HumanoidAvatar.Build(root.Transform, byBone));
                Assert.Contains(message, e.Message);
                return;
        }
        var error = Assert.Throws<ArgumentException>(() => HumanoidAvatar.Build(root.Transform, map));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// Both vectors must have unit length. Rounding can push the dot product of nearly equal
    /// vectors just past 1, where Acos gives NaN; the clamp prevents that.
    /// </summary>
    private static float AngleDegrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * 180 / MathF.PI;
}
