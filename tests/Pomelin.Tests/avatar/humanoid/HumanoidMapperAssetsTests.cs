/*
 * Checks the shipped alias tables, the reading of a table from JSON, and the contract of a single
 * mapper: VerifyBones must run before Map and must have recorded no error. The constructor points
 * the resource store at the repository's content so that LoadMapper finds the tables, and Dispose
 * resets the statics, including the ensemble's registration.
 */
using Pomelin.Avatar.Humanoid;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Resources;

namespace Pomelin.Tests.Avatar.Humanoid;

/// <summary>The shipped alias tables and how a mapper asset is read and used.</summary>
public sealed class HumanoidMapperAssetsTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public HumanoidMapperAssetsTests() => ResourceStore.ContentRoot = RepositoryContent.Folder;

    public void Dispose()
    {
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    [Theory]
    [InlineData(HumanoidMapperAssets.MixamoMapperPath, "MixamoMapper")]
    [InlineData(HumanoidMapperAssets.RigifyMapperPath, "RigifyMapper")]
    public void Each_shipped_table_has_every_mandatory_bone_once_with_aliases(string path, string name)
    {
        var mapper = HumanoidMapperAssets.LoadMapper(path)!;

        Assert.Equal(name, mapper.Name);
        var rows = mapper.BonesMapping!;
        Assert.All(ByFuzzyNameHumanoidAvatarMapper.MandatoryBones, bone => Assert.Single(rows, row => row.HumanBone == bone));
        Assert.All(rows, row => Assert.NotEmpty(row.BoneNames!));
        // Extends the check to optional bones: two rows for one bone would make the distinct count
        // smaller than the row count.
        Assert.Equal(rows.Count, rows.Select(row => row.HumanBone).Distinct().Count());
    }

    /// <summary>
    /// Rows are worked through in order. When a rig has no Spine2, the chest must already hold
    /// Spine1 so that the upper chest row leaves it alone.
    /// </summary>
    [Fact]
    public void The_mixamo_chest_row_comes_before_its_upper_chest_row()
    {
        var rows = HumanoidMapperAssets.LoadMapper(HumanoidMapperAssets.MixamoMapperPath)!.BonesMapping!;

        Assert.True(rows.FindIndex(r => r.HumanBone == HumanoidBone.Chest) < rows.FindIndex(r => r.HumanBone == HumanoidBone.UpperChest));
    }

    [Fact]
    public void A_row_may_give_its_joint_limits_and_otherwise_has_the_defaults()
    {
        var rows = HumanoidMapperAssets.ReadTable("table.json", """
            {"BonesMapping": [
              {"HumanBone": "LeftLowerArm", "BoneNames": ["elbow"], "HumanLimit": {"UseDefaultValues": false, "Min": {"X": 0, "Y": -90, "Z": -5}}},
              {"HumanBone": "Jaw", "BoneNames": null}
            ]}
            """);

        Assert.False(rows[0].HumanLimit.UseDefaultValues);
        Assert.Equal(-90f, rows[0].HumanLimit.Min.Y);
        Assert.Equal(HumanoidBone.Jaw, rows[1].HumanBone);
        Assert.Null(rows[1].BoneNames);
        // A row without limits shares the one default instance, so changing it through a row would
        // change it for all such rows.
        Assert.Same(HumanLimit.Default, rows[1].HumanLimit);
    }

    [Fact]
    public void The_ensemble_is_a_resource_once_registered()
    {
        Assert.Null(ResourceStore.Load<EnsembleHumanoidAvatarMapper>(HumanoidMapperAssets.EnsembleMapperPath));

        HumanoidMapperAssets.RegisterEnsemble();

        Assert.Equal("EnsembleMapper", ResourceStore.Load<EnsembleHumanoidAvatarMapper>(HumanoidMapperAssets.EnsembleMapperPath)!.Name);
    }

    /// <summary>
    /// From top to bottom: cut-off JSON, no rows, an unknown bone, a number as the bone name, no
    /// bone at all and an empty alias. The number needs a check of its own, since .NET's enum
    /// parsing accepts "7".
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{}")]
    [InlineData("""{"BonesMapping": [{"HumanBone": "Tail", "BoneNames": ["tail"]}]}""")]
    [InlineData("""{"BonesMapping": [{"HumanBone": "7", "BoneNames": ["spine"]}]}""")]
    [InlineData("""{"BonesMapping": [{"BoneNames": ["spine"]}]}""")]
    [InlineData("""{"BonesMapping": [{"HumanBone": "Spine", "BoneNames": [""]}]}""")]
    public void A_broken_table_is_refused_clearly(string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => HumanoidMapperAssets.ReadTable("table.json", json));

        Assert.Contains("table.json", e.Message);
    }

    /// <summary>
    /// The order of the three calls is the test: Map fails with one message while nothing is
    /// verified, and with another once the verification has found none of the mandatory bones.
    /// </summary>
    [Fact]
    public void Map_refuses_before_a_verification_and_after_a_failed_one()
    {
        var mapper = HumanoidMapperAssets.LoadMapper(HumanoidMapperAssets.MixamoMapperPath)!;
        var context = Skeleton.FromText("Bone\n").Context;

        var before = Assert.Throws<InvalidOperationException>(() => mapper.Map(context));
        var result = mapper.VerifyBones(context);
        var after = Assert.Throws<InvalidOperationException>(() => mapper.Map(context));

        Assert.Equal("Map() の前に VerifyBones() を呼んでください。", before.Message);
        Assert.Equal("マッピングに失敗しました。", after.Message);
        Assert.Equal(ByFuzzyNameHumanoidAvatarMapper.MandatoryBones, result.MissingMandatoryBones);
        Assert.Equal(0f, result.MandatoryBoneConformanceRate);
    }

    [Fact]
    public void An_object_the_importer_did_not_build_is_an_error_of_the_search()
    {
        var skeleton = Skeleton.FromText(Rigs.Mixamo);
        var stranger = new GameObject("mixamorig:LeftShoulder_Extra").Transform;
        stranger.SetParent(skeleton.Find("mixamorig:Spine2"), worldPositionStays: false);
        // Moved to the front so that the search meets it before the real shoulder. Its name
        // contains the shoulder's alias, but the import context does not know the object.
        stranger.SetAsFirstSibling();
        var mapper = HumanoidMapperAssets.LoadMapper(HumanoidMapperAssets.MixamoMapperPath)!;

        var result = mapper.VerifyBones(skeleton.Context);

        // The search for the shoulder met the stranger first: the row failed, and so does the mapping.
        Assert.True(result.HasAllMandatoryBones);
        // The shoulder is optional, so all mandatory bones are found and Map still refuses: a
        // recorded error counts even when nothing mandatory is missing.
        Assert.Throws<InvalidOperationException>(() => mapper.Map(skeleton.Context));
    }
}
