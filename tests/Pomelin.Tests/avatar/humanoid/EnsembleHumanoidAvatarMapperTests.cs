/*
 * Runs EnsembleHumanoidAvatarMapper on skeletons written as indented text or read from model
 * files, and checks which object each humanoid bone gets or how the failure is reported. The
 * ensemble tries the Mixamo table first and the Rigify table only if that one fails. When neither
 * maps, the exception describes the result that found more mandatory bones, Mixamo on a tie, or
 * names NoMapper if there is nothing to compare. Tests go through MapByName for a success and
 * MapFails for a failure, and the captured log shows which mappers ran.
 */
using Pomelin.Avatar.Humanoid;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Import;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;

namespace Pomelin.Tests.Avatar.Humanoid;

/// <summary>The mapper an import is given, with the shipped alias tables, on made-up and real skeletons.</summary>
public sealed class EnsembleHumanoidAvatarMapperTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly CapturingLogSink m_Log = new();

    public EnsembleHumanoidAvatarMapperTests()
    {
        // The alias tables are loaded from this folder, so it must be set before a mapper is used;
        // the test without assets points it elsewhere for that reason.
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        Log.SetSinks(m_Log);
    }

    public void Dispose()
    {
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so a humanoid bone returned twice fails the test.
    /// Bones that were not found have no entry, which is why the tests ask ContainsKey and do not
    /// compare with null.
    /// </summary>
    private static Dictionary<HumanoidBone, string> MapByName(Skeleton skeleton) =>
        new EnsembleHumanoidAvatarMapper().Map(skeleton.Context).ToDictionary(p => p.Key.HumanBone, p => p.Value.Name);

    private static HumanoidMapperException MapFails(Skeleton skeleton) =>
        Assert.Throws<HumanoidMapperException>(() => new EnsembleHumanoidAvatarMapper().Map(skeleton.Context));

    /// <summary>
    /// The aliases are found inside the longer object names, so the "mixamorig:" prefix does not
    /// matter. A missing optional bone, here the left middle finger, does not make the mapping
    /// fail.
    /// </summary>
    [Fact]
    public void A_mixamo_rig_is_mapped_by_the_mixamo_mapper_and_the_rigify_mapper_is_not_tried()
    {
        var bones = MapByName(Skeleton.FromText(Rigs.Mixamo));

        Assert.Equal("mixamorig:Hips", bones[HumanoidBone.Hips]);
        Assert.Equal("mixamorig:Spine", bones[HumanoidBone.Spine]);
        Assert.Equal("mixamorig:Spine1", bones[HumanoidBone.Chest]);
        Assert.Equal("mixamorig:Spine2", bones[HumanoidBone.UpperChest]);
        Assert.Equal("mixamorig:Head", bones[HumanoidBone.Head]);
        Assert.Equal("mixamorig:LeftArm", bones[HumanoidBone.LeftUpperArm]);
        Assert.Equal("mixamorig:LeftForeArm", bones[HumanoidBone.LeftLowerArm]);
        Assert.Equal("mixamorig:LeftHand", bones[HumanoidBone.LeftHand]);
        Assert.Equal("mixamorig:LeftUpLeg", bones[HumanoidBone.LeftUpperLeg]);
        Assert.Equal("mixamorig:LeftLeg", bones[HumanoidBone.LeftLowerLeg]);
        Assert.Equal("mixamorig:RightToeBase", bones[HumanoidBone.RightToes]);
        Assert.Equal("mixamorig:LeftHandThumb2", bones[HumanoidBone.LeftThumbIntermediate]);
        Assert.Equal("mixamorig:LeftEye", bones[HumanoidBone.LeftEye]);
        Assert.False(bones.ContainsKey(HumanoidBone.LeftMiddleProximal));
        Assert.True(m_Log.Contains(LogLevel.Debug, "try MixamoMapper"));
        // The ensemble stops at the first mapper that succeeds.
        Assert.False(m_Log.Contains(LogLevel.Debug, "try RigifyMapper"));
        Assert.True(m_Log.Contains(LogLevel.Debug, "MapFound: Hips: mixamorig:Hips"));
    }

    /// <summary>
    /// Ctrl_Hips contains the alias of the hips and comes first in the hierarchy, so a search by
    /// name alone would take it. The "(null)" marks it as an object that is not a bone.
    /// </summary>
    [Fact]
    public void Objects_the_importer_did_not_read_as_bones_are_passed_over()
    {
        // Control objects of the same names stand before the bones, as rigs with a control rig have them.
        var rig = "Ctrl_Hips (null)\n Ctrl_LeftArm (null)\n Ctrl_Head (null)\n" + Rigs.Mixamo;

        var bones = MapByName(Skeleton.FromText(rig));

        Assert.Equal("mixamorig:Hips", bones[HumanoidBone.Hips]);
        Assert.Equal("mixamorig:LeftArm", bones[HumanoidBone.LeftUpperArm]);
        Assert.Equal("mixamorig:Head", bones[HumanoidBone.Head]);
    }

    /// <summary>
    /// Spine1 suits both the chest and the upper chest here. The chest row comes first in the table
    /// and takes it, and the upper chest then stays empty instead of sharing the object.
    /// </summary>
    [Fact]
    public void With_one_spine_bone_fewer_spine1_is_the_chest_and_the_upper_chest_stays_empty()
    {
        var bones = MapByName(Skeleton.FromText(MixamoWithoutSpine2));

        Assert.Equal("mixamorig:Spine1", bones[HumanoidBone.Chest]);
        Assert.False(bones.ContainsKey(HumanoidBone.UpperChest));
        Assert.True(m_Log.Contains(LogLevel.Debug, "MapNotFound: UpperChest: mixamorig:Spine1 is mapped to the chest."));
    }

    /// <summary>
    /// Each leading space is one level of depth. The rig holds the 15 mandatory bones plus Spine1
    /// and Neck, so the mapping succeeds and only the spine rows are under test.
    /// </summary>
    private const string MixamoWithoutSpine2 = """
        mixamorig:Hips
         mixamorig:Spine
          mixamorig:Spine1
           mixamorig:Neck
            mixamorig:Head
           mixamorig:LeftArm
            mixamorig:LeftForeArm
             mixamorig:LeftHand
           mixamorig:RightArm
            mixamorig:RightForeArm
             mixamorig:RightHand
         mixamorig:LeftUpLeg
          mixamorig:LeftLeg
           mixamorig:LeftFoot
         mixamorig:RightUpLeg
          mixamorig:RightLeg
           mixamorig:RightFoot
        """;

    /// <summary>
    /// The name search finds mixamorig:Hips, but the spine does not descend from it. The mapper
    /// then takes the spine's parent, the root bone, which has both the legs and the spine below
    /// it, and logs a warning instead of failing.
    /// </summary>
    [Fact]
    public void When_the_spine_is_not_under_the_hips_the_hips_become_the_spines_parent()
    {
        // The hips bone sits beside the spine under a root bone, as some exporters leave it.
        var rig = """
            mixamorig:Root
             mixamorig:Hips
              mixamorig:LeftUpLeg
               mixamorig:LeftLeg
                mixamorig:LeftFoot
              mixamorig:RightUpLeg
               mixamorig:RightLeg
                mixamorig:RightFoot
             mixamorig:Spine
              mixamorig:Neck
               mixamorig:Head
              mixamorig:LeftArm
               mixamorig:LeftForeArm
                mixamorig:LeftHand
              mixamorig:RightArm
               mixamorig:RightForeArm
                mixamorig:RightHand
            """;

        var bones = MapByName(Skeleton.FromText(rig));

        Assert.Equal("mixamorig:Root", bones[HumanoidBone.Hips]);
        Assert.True(m_Log.Contains(LogLevel.Warning, "Hips is not a parent of spine. Set the current spine's parent to hips"));
    }

    [Fact]
    public void A_rigify_rig_is_mapped_by_the_rigify_mapper_with_the_last_spine_object_as_the_head()
    {
        var bones = MapByName(Skeleton.FromText(Rigs.Rigify));

        // The name "spine" is contained in all the other spine names too, yet the hips must get
        // the object with exactly this name.
        Assert.Equal("spine", bones[HumanoidBone.Hips]);
        Assert.Equal("spine.001", bones[HumanoidBone.Spine]);
        Assert.Equal("spine.003", bones[HumanoidBone.UpperChest]);
        Assert.Equal("spine.004", bones[HumanoidBone.Neck]);
        Assert.Equal("spine.006", bones[HumanoidBone.Head]);
        Assert.Equal("upper_arm.R", bones[HumanoidBone.RightUpperArm]);
        Assert.Equal("shin.L", bones[HumanoidBone.LeftLowerLeg]);
        Assert.Equal("thumb.01.L", bones[HumanoidBone.LeftThumbProximal]);
        Assert.True(m_Log.Contains(LogLevel.Debug, "try RigifyMapper"));
    }

    /// <summary>
    /// Once spine.005 and what hangs below it are gone, spine.004 is the last spine object. In the
    /// full rig it is the neck, so the neck row has to give it up, or one object would stand for
    /// two bones.
    /// </summary>
    [Fact]
    public void In_a_short_rigify_spine_the_last_object_is_the_head_and_no_other_row_takes_it()
    {
        var bones = MapByName(Skeleton.FromText(Rigs.Without(Rigs.Rigify, "spine.005")));

        Assert.Equal("spine.004", bones[HumanoidBone.Head]);
        Assert.False(bones.ContainsKey(HumanoidBone.Neck));
        Assert.True(m_Log.Contains(LogLevel.Debug, "MapNotFound: Neck: spine.004 is mapped to the head."));
    }

    /// <summary>
    /// Rates of 14/15 and 10/15 make Mixamo the closer result, although both mappers were tried and
    /// both failed.
    /// </summary>
    [Fact]
    public void Closest_mixamo_result_missing_one_hand_is_reported_with_that_bone()
    {
        // Mixamo finds 14 of the 15 mandatory bones; the Rigify-named branch gives the Rigify mapper 10.
        var rig = Rigs.Without(Rigs.Mixamo, "mixamorig:LeftHand") + "\n" + """
            Extra (null)
             spine.001
              spine.006
             upper_arm.L
              forearm.L
               hand.L
             upper_arm.R
              forearm.R
               hand.R
             thigh.L
            """;

        var e = MapFails(Skeleton.FromText(rig));

        Assert.Equal("MixamoMapper", e.MapperName);
        Assert.Equal(HumanoidMapperException.Kind.MissingMandatoryBones, e.ErrorKind);
        Assert.Equal(new[] { HumanoidBone.LeftHand }, e.RelatedBones);
        // The message is a general one; which bone is missing is told by RelatedBones and the log.
        Assert.Equal("アバターロード時のマッピングに失敗しました。", e.Message);
        Assert.True(m_Log.Contains(LogLevel.Warning, "Could not find required bone 'LeftHand'"));
    }

    /// <summary>
    /// Without foot.R the Rigify mapper still finds 14 of 15 bones. It is reported although it is
    /// tried second, so the rate decides and not the order.
    /// </summary>
    [Fact]
    public void A_rigify_result_closer_than_the_mixamo_one_is_reported()
    {
        var e = MapFails(Skeleton.FromText(Rigs.Without(Rigs.Rigify, "foot.R")));

        Assert.Equal("RigifyMapper", e.MapperName);
        Assert.Equal(HumanoidMapperException.Kind.MissingMandatoryBones, e.ErrorKind);
        Assert.Equal(new[] { HumanoidBone.RightFoot }, e.RelatedBones);
    }

    /// <summary>
    /// Both rows find an object, so no mandatory bone counts as missing; the error is that they
    /// found the same one. Both bones are listed, the lower arm before the hand.
    /// </summary>
    [Fact]
    public void One_object_mapped_for_two_bones_is_reported_as_duplicated_with_both_bones()
    {
        // The forearm's name also contains the hand's alias, and the rig has no hand of its own.
        var rig = Rigs.Renamed(Rigs.Without(Rigs.Mixamo, "mixamorig:LeftHand"), "mixamorig:LeftForeArm", "mixamorig:LeftForeArm_LeftHand");

        var e = MapFails(Skeleton.FromText(rig));

        Assert.Equal("MixamoMapper", e.MapperName);
        Assert.Equal(HumanoidMapperException.Kind.DuplicatedBones, e.ErrorKind);
        Assert.Equal(new[] { HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand }, e.RelatedBones);
    }

    /// <summary>
    /// Both rates are zero, but the rule that a tie goes to Mixamo does not apply here: no mapper
    /// is named, and the list of bones stays empty instead of holding all 15.
    /// </summary>
    [Theory]
    [InlineData("Bone\n Bone.001\n  Bone.002\n")]
    [InlineData("")]
    public void A_skeleton_without_any_mandatory_bone_is_no_bone_of_no_mapper(string rig)
    {
        var e = MapFails(Skeleton.FromText(rig));

        Assert.Equal("NoMapper", e.MapperName);
        Assert.Equal(HumanoidMapperException.Kind.NoBone, e.ErrorKind);
        Assert.Empty(e.RelatedBones);
    }

    [Fact]
    public void Equal_rates_report_the_mixamo_result()
    {
        // Two mandatory bones for each convention.
        var e = MapFails(Skeleton.FromText("LeftArm\n RightArm\n foot.L\n foot.R\n"));

        Assert.Equal("MixamoMapper", e.MapperName);
        // 15 mandatory bones less the two arms that the Mixamo names find.
        Assert.Equal(13, e.RelatedBones.Count);
    }

    /// <summary>
    /// The rig itself would map, so the failure comes from the tables alone. A table that cannot be
    /// loaded is logged and skipped, and with none left the kind is NoMapping, distinct from
    /// NoBone.
    /// </summary>
    [Fact]
    public void Without_loadable_mapper_assets_there_is_no_mapping_of_no_mapper()
    {
        ResourceStore.ContentRoot = Directory.CreateTempSubdirectory("pomelin-no-content-").FullName;

        var e = MapFails(Skeleton.FromText(Rigs.Mixamo));

        Assert.Equal("NoMapper", e.MapperName);
        Assert.Equal(HumanoidMapperException.Kind.NoMapping, e.ErrorKind);
        Assert.True(m_Log.Contains(LogLevel.Warning, "continue next mapping."));
    }

    private static EnsembleHumanoidAvatarMapper EnsembleWithBrokenMixamoTable()
    {
        // A Mixamo row without aliases: its error makes Map refuse even a complete verification.
        var mixamo = HumanoidMapperAssets.LoadMapper(HumanoidMapperAssets.MixamoMapperPath)!;
        // The jaw is not mandatory, so the verification can still find every mandatory bone while
        // the recorded error blocks Map.
        mixamo.BonesMapping!.Add(new BoneMapping(HumanoidBone.Jaw, HumanLimit.Default, null));
        return new EnsembleHumanoidAvatarMapper(path =>
            path == HumanoidMapperAssets.MixamoMapperPath ? mixamo : HumanoidMapperAssets.LoadMapper(path));
    }

    /// <summary>
    /// The skeleton holds a complete rig of each convention, so without the broken row Mixamo would
    /// win. The head spine.006 proves that the Rigify mapper took over.
    /// </summary>
    [Fact]
    public void A_mapper_whose_verification_recorded_an_error_is_passed_over_for_the_next()
    {
        var skeleton = Skeleton.FromText(Rigs.Rigify + "\n" + Rigs.Mixamo);

        var bones = EnsembleWithBrokenMixamoTable().Map(skeleton.Context).ToDictionary(p => p.Key.HumanBone, p => p.Value.Name);

        Assert.Equal("spine.006", bones[HumanoidBone.Head]);
        Assert.True(m_Log.Contains(LogLevel.Warning, "MapNotFound: Jaw, error ="));
        Assert.True(m_Log.Contains(LogLevel.Warning, "Failed to map of MixamoMapper, continue next mapping.: マッピングに失敗しました。"));
    }

    /// <summary>
    /// Only the Mixamo names are present, so Rigify cannot step in. Mixamo's result is the closest
    /// and lacks nothing, which leaves no missing or duplicated bone to report.
    /// </summary>
    [Fact]
    public void A_complete_result_that_still_failed_is_an_unexpected_error_of_its_mapper()
    {
        var e = Assert.Throws<HumanoidMapperException>(() => EnsembleWithBrokenMixamoTable().Map(Skeleton.FromText(Rigs.Mixamo).Context));

        Assert.Equal("MixamoMapper", e.MapperName);
        Assert.Equal(HumanoidMapperException.Kind.UnexpectedError, e.ErrorKind);
        Assert.Empty(e.RelatedBones);
    }

    [AssetFact]
    public void The_human_ik_rig_maps_by_the_mixamo_names_under_its_prefix_and_builds_an_avatar()
    {
        var model = ModelFileReader.Read(SharedAssets.PathOf("fbx/maya_human_ik_7400_binary.fbx"),
            new ModelImportOptions { TemporaryFolder = Directory.CreateTempSubdirectory("pomelin-fbx-").FullName });
        var skeleton = Skeleton.FromModel(model);

        var mapping = new EnsembleHumanoidAvatarMapper().Map(skeleton.Context);
        var bones = mapping.ToDictionary(p => p.Key.HumanBone, p => p.Value);

        Assert.Equal("Character1_Hips", bones[HumanoidBone.Hips].Name);
        Assert.Equal("Character1_Spine1", bones[HumanoidBone.Chest].Name);
        Assert.Equal("Character1_Spine2", bones[HumanoidBone.UpperChest].Name);
        Assert.Equal("Character1_LeftForeArm", bones[HumanoidBone.LeftLowerArm].Name);
        Assert.Equal("Character1_RightHandPinky3", bones[HumanoidBone.RightLittleDistal].Name);
        Assert.DoesNotContain(bones.Values, t => t.Name.Contains("Ctrl", StringComparison.Ordinal));
        // The mapped transforms must also be good enough to build an avatar from, and the avatar
        // has to return the very same head object, not one of equal name.
        var avatar = HumanoidAvatar.Build(skeleton.Root, bones);
        Assert.Same(bones[HumanoidBone.Head], avatar.GetBoneTransform(HumanoidBone.Head));
    }

    [AssetFact]
    public void The_robot_follows_neither_convention_and_fails_with_the_closer_rigify_result()
    {
        var model = ModelFileReader.Read(SharedAssets.PathOf("gltf/robot.glb"));

        var e = MapFails(Skeleton.FromModel(model));

        // Hips and Head for the Mixamo names; the Rigify names also find the two feet ("Foot.L").
        Assert.Equal("RigifyMapper", e.MapperName);
        Assert.Equal(HumanoidMapperException.Kind.MissingMandatoryBones, e.ErrorKind);
        // Rigify finds 4 of the 15 mandatory bones and Mixamo 2, so the 11 that Rigify lacks are
        // listed, in the order of the mandatory bones.
        Assert.Equal(
            [HumanoidBone.Spine, HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand,
             HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, HumanoidBone.RightHand, HumanoidBone.LeftUpperLeg,
             HumanoidBone.LeftLowerLeg, HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg],
            e.RelatedBones);
    }
}
