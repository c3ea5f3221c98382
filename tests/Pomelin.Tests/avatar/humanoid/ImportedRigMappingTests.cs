using Pomelin.Avatar.Loader;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Rendering;
using Pomelin.Tests.Avatar.Loader;
using static Pomelin.Engine.Animation.HumanoidBone;
using Kind = Pomelin.Tests.Avatar.Humanoid.RigFixture.Kind;

namespace Pomelin.Tests.Avatar.Humanoid;

/// <summary>
/// Rigs made in code and loaded by the model-file loader, as a user's file is: the humanoid gets the real bones, never
/// a control, IK or mesh object that is named like one, and the names of the common tools map.
/// </summary>
public sealed class ImportedRigMappingTests : IDisposable
{
    private readonly LoaderScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    private static Dictionary<HumanoidBone, string> Named(string prefix, params (HumanoidBone Bone, string Name)[] bones) =>
        bones.ToDictionary(b => b.Bone, b => prefix + b.Name);

    private static Dictionary<HumanoidBone, string> Mixamo(string prefix = "") => Named(prefix,
        (Hips, "Hips"), (Spine, "Spine"), (Chest, "Spine1"), (UpperChest, "Spine2"), (Neck, "Neck"), (Head, "Head"),
        (LeftShoulder, "LeftShoulder"), (LeftUpperArm, "LeftArm"), (LeftLowerArm, "LeftForeArm"), (LeftHand, "LeftHand"),
        (RightShoulder, "RightShoulder"), (RightUpperArm, "RightArm"), (RightLowerArm, "RightForeArm"), (RightHand, "RightHand"),
        (LeftUpperLeg, "LeftUpLeg"), (LeftLowerLeg, "LeftLeg"), (LeftFoot, "LeftFoot"), (LeftToes, "LeftToeBase"),
        (RightUpperLeg, "RightUpLeg"), (RightLowerLeg, "RightLeg"), (RightFoot, "RightFoot"), (RightToes, "RightToeBase"));

    // The torso of Blender's meta-rig, with its limb and finger names.
    private static Dictionary<HumanoidBone, string> MetaRig() => Named("",
        (Hips, "hips"), (Spine, "spine"), (Chest, "chest"), (Neck, "neck"), (Head, "head"),
        (LeftShoulder, "shoulder.L"), (LeftUpperArm, "upper_arm.L"), (LeftLowerArm, "forearm.L"), (LeftHand, "hand.L"),
        (LeftThumbProximal, "thumb.01.L"), (LeftIndexProximal, "f_index.01.L"),
        (RightShoulder, "shoulder.R"), (RightUpperArm, "upper_arm.R"), (RightLowerArm, "forearm.R"), (RightHand, "hand.R"),
        (LeftUpperLeg, "thigh.L"), (LeftLowerLeg, "shin.L"), (LeftFoot, "foot.L"), (LeftToes, "toe.L"),
        (RightUpperLeg, "thigh.R"), (RightLowerLeg, "shin.R"), (RightFoot, "foot.R"), (RightToes, "toe.R"));

    private static Dictionary<HumanoidBone, string> TorsoAndToeNames()
    {
        var names = Mixamo();
        names[Chest] = "Chest";
        names[UpperChest] = "UpperChest";
        names[LeftToes] = "LeftToes";
        names[RightToes] = "RightToes";
        return names;
    }

    private static readonly Dictionary<string, (string File, Func<RigFixture> Make, Dictionary<HumanoidBone, string> Expected)> s_Rigs = new()
    {
        // Control objects named like the hips and a foot stand before the bones: the FBX importer's rig nodes, and
        // plain nodes of a GLB, outside the skin.
        ["control decoys, FBX"] = ("decoys.fbx", () => WithDecoys(RigFixture.Humanoid(Mixamo("mixamorig:"))), Mixamo("mixamorig:")),
        ["control decoys, GLB"] = ("decoys.glb", () => WithDecoys(RigFixture.Humanoid(Mixamo("mixamorig:"))), Mixamo("mixamorig:")),
        ["Blender meta-rig"] = ("metarig.glb", () => RigFixture.Humanoid(MetaRig()), MetaRig()),
        ["torso and toe names"] = ("torso.glb", () => RigFixture.Humanoid(TorsoAndToeNames()), TorsoAndToeNames()),
        // A prop's joint whose name contains the upper arm's, before the upper arm.
        ["exact name before a longer one"] = ("prop.glb",
            () => RigFixture.Humanoid(MetaRig()).With("robo_upper_arm.L", "chest", Kind.Bone, before: "shoulder.L"), MetaRig()),
        // The head mesh is listed before the bones and in the skin, as an importer resolving joints by name writes it.
        ["mesh object named like a bone"] = ("mesh.glb",
            () => RigFixture.Humanoid(Mixamo()).With("Head", "Armature", Kind.MeshInSkin, before: "Hips"), Mixamo()),
    };

    private static RigFixture WithDecoys(RigFixture rig) => rig
        .With("mixamorig:HipsCtrl", "Armature", Kind.Control, before: "mixamorig:Hips")
        .With("mixamorig:LeftFootCtrl", "Armature", Kind.Control, before: "mixamorig:Hips");

    public static TheoryData<string> Rigs() => new(s_Rigs.Keys);

    [Theory]
    [MemberData(nameof(Rigs))]
    public void A_loaded_rig_maps_every_humanoid_bone_to_its_real_bone(string rig)
    {
        var (file, make, expected) = s_Rigs[rig];
        var fixture = make();
        if (file.EndsWith(".fbx", StringComparison.Ordinal))
        {
            File.WriteAllText(Path.Combine(m_Scene.DataFolder, file), fixture.ToFbx());
        }
        else
        {
            File.WriteAllBytes(Path.Combine(m_Scene.DataFolder, file), fixture.ToGlb());
        }
        var record = new TestRecord { AvatarId = "a", FilePath = file };

        var (root, _) = m_Scene.Load(LoaderFactory.Create(record), record);

        m_Scene.AssertNoErrors();
        var animator = root!.GetComponent<Animator>()!;
        var mapped = Enum.GetValues<HumanoidBone>()
            .Select(bone => (bone, animator.GetBoneTransform(bone)))
            .Where(pair => pair.Item2 is not null)
            .ToDictionary(pair => pair.bone, pair => pair.Item2!);
        Assert.Equal(expected.OrderBy(p => p.Key), mapped.Select(p => KeyValuePair.Create(p.Key, p.Value.Name)).OrderBy(p => p.Key));
        Assert.All(mapped.Values, bone => Assert.Null(bone.GetComponent<Renderer>()));
    }
}
