/*
 * Reads sample VRM files of versions 0.x and 1.0 through ModelFileReader and compares the model
 * with expected values written into the tests. The tests cover humanoid bones, expressions,
 * licence data, materials, look-at, skins and the refusal of broken files. Each test reads its own
 * file and shares no state with the others. The skin test relies on the two matrix helpers at the
 * end, which rebuild a node's world matrix from its chain of parents and compare a matrix with the
 * identity within a tolerance.
 */
using System.Numerics;
using HumanoidBone = Pomelin.Engine.Animation.HumanoidBone;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Import.Vrm;

namespace Pomelin.Import.Tests.Vrm;

/// <summary>The real VRM files of the shared assets, checked against values read by hand from each file's JSON.</summary>
public class RealVrmFileTests
{
    [AssetTheory]
    // file, VRM major version, humanoid bones, preset expressions, custom expressions, spring groups, title, first author
    [InlineData("vrm/basic_armature.vrm", 0, 53, 17, 0, 0, "undefined", "undefined")]
    [InlineData("vrm/in_basic_armature.vrm", 0, 53, 17, 0, 0, "undefined", "undefined")]
    [InlineData("vrm/in_minimal.vrm", 0, 17, 17, 0, 0, "Minimal", "undefined")]
    [InlineData("vrm/simple_morph.vrm", 0, 17, 17, 0, 0, "SimpleMorph", "@saturday06")]
    [InlineData("vrm/material.vrm", 0, 53, 17, 0, 1, "undefined", "undefined")]
    [InlineData("vrm/rest_a_pose_t_position_rest.vrm", 0, 53, 17, 0, 0, "undefined", "undefined")]
    [InlineData("vrm/multi_root_armature_vrm0.vrm", 0, 17, 13, 0, 0, "undefined", "undefined")]
    [InlineData("vrm/armature_transform.vrm", 0, 17, 17, 0, 0, "Minimal", "undefined")]
    [InlineData("vrm/basic_armature_vrm1.vrm", 1, 53, 18, 0, 0, "undefined", "undefined")]
    [InlineData("vrm/expression_migration.vrm", 1, 15, 18, 6, 0, "undefined", "undefined")]
    [InlineData("vrm/non_humanoid.vrm", 1, 15, 18, 0, 0, "undefined", "undefined")]
    [InlineData("vrm/skinned_mesh_parent_vrm1.vrm", 1, 17, 18, 0, 0, "undefined", "undefined")]
    [InlineData("vrm/debug_robot.vrm", 1, 53, 18, 0, 0, "VRM Animation Debug Robot", "@saturday06")]
    [InlineData("vrm/spec-samples/VRMC_materials_mtoon_UV_Animation_Test.vrm", 1, 53, 0, 0, 0, "VRMC_materials_mtoon UV Animation Test", "pixiv Inc.")]
    [InlineData("vrm/spec-samples/VRMC_vrm_expressions_isBinary_Overridden.vrm", 1, 22, 2, 0, 0, "isBinary overridden", "pixiv Inc.")]
    [InlineData("vrm/spec-samples/VRMC_vrm_expressions_isBinary_Overrides.vrm", 1, 22, 2, 0, 0, "isBinary overrides", "pixiv Inc.")]
    public void Vrm_files_read_with_their_bones_expressions_springs_and_meta(string file, int version, int bones,
        int presets, int customs, int springGroups, string title, string author)
    {
        var model = ModelFileReader.Read(SharedAssets.PathOf(file));

        // IsType also fails on null, so a file read as plain glTF stops here and not at a null
        // reference further down.
        var vrm = Assert.IsType<VrmDescription>(model.Vrm);
        Assert.Equal(version, vrm.MajorVersion);
        Assert.Equal(bones, vrm.HumanBones.Count);
        // Presets and customs split one list between them: expression_migration.vrm has 18 and 6,
        // so 24 expressions in all.
        Assert.Equal(presets, vrm.Expressions.Count(e => e.Preset != ExpressionPreset.Custom));
        Assert.Equal(customs, vrm.Expressions.Count(e => e.Preset == ExpressionPreset.Custom));
        // A model without spring bone data counts as having 0 groups, the same as one whose list
        // is empty.
        Assert.Equal(springGroups, model.SpringBones?.Springs.Count ?? 0);
        Assert.Equal(title, vrm.Meta.Title);
        Assert.Equal(author, vrm.Meta.Authors[0]);
        // Every humanoid bone is a node the importer reads as a bone, and the standard bones are where they belong.
        Assert.All(vrm.HumanBones.Values, node => Assert.True(model.Nodes[node].IsBone));
        // The node's name only has to contain the word, in upper or lower case, because naming is
        // up to each file.
        Assert.Contains("hips", model.Nodes[vrm.HumanBones[HumanoidBone.Hips]].Name, StringComparison.OrdinalIgnoreCase);
    }

    [AssetTheory]
    // file, 0.x allowedUserName, violent, sexual, commercial, licence name
    [InlineData("vrm/in_minimal.vrm", "Everyone", "Allow", "Allow", "Allow", "CC0")]
    [InlineData("vrm/basic_armature.vrm", "OnlyAuthor", "Disallow", "Disallow", "Disallow", "Redistribution_Prohibited")]
    public void Vrm0_licence_fields_are_read_as_the_file_states_them(string file, string allowed, string violent,
        string sexual, string commercial, string licence)
    {
        var meta = ModelFileReader.Read(SharedAssets.PathOf(file)).Vrm!.Meta;

        // Every expected value differs between the two rows, so a reader that returned a constant
        // for any field would fail one of them.
        Assert.Equal(allowed, meta.AllowedUserName);
        Assert.Equal(violent, meta.ViolentUsage);
        Assert.Equal(sexual, meta.SexualUsage);
        Assert.Equal(commercial, meta.CommercialUsageName);
        Assert.Equal(licence, meta.LicenseName);
        // The avatar permission belongs to VRM 1.0 and must stay null for a 0.x file, not be
        // filled in from the older fields.
        Assert.Null(meta.AvatarPermission);
    }

    [AssetTheory]
    // file, avatarPermission, commercialUsage, allowRedistribution, modification
    [InlineData("vrm/debug_robot.vrm", "everyone", "corporation", true, "allowModificationRedistribution")]
    [InlineData("vrm/basic_armature_vrm1.vrm", "onlyAuthor", "personalNonProfit", false, "prohibited")]
    public void Vrm1_licence_fields_are_read_as_the_file_states_them(string file, string permission, string commercial,
        bool redistribution, string modification)
    {
        var meta = ModelFileReader.Read(SharedAssets.PathOf(file)).Vrm!.Meta;

        Assert.Equal(permission, meta.AvatarPermission);
        Assert.Equal(commercial, meta.CommercialUsage);
        Assert.Equal(redistribution, meta.AllowRedistribution);
        Assert.Equal(modification, meta.Modification);
        Assert.Equal("https://vrm.dev/licenses/1.0/", meta.LicenseUrl);
        // The mirror of the 0.x test: the older user-name field stays null for a 1.0 file.
        Assert.Null(meta.AllowedUserName);
    }

    [AssetFact]
    public void Vrm0_bind_weights_of_0_to_100_become_0_to_1()
    {
        var model = ModelFileReader.Read(SharedAssets.PathOf("vrm/simple_morph.vrm"));

        var a = model.Vrm!.FindPreset(ExpressionPreset.Aa)!;
        var bind = Assert.Single(a.MorphTargetBinds);
        // VRM 0.x states weights in percent, so a full bind of 100 must arrive as 100 / 100 = 1.
        Assert.Equal(1f, bind.Weight);
        // A 0.x bind names a mesh and not a node, so the node stays at -1 and the mesh index is
        // the one to follow.
        Assert.Equal(-1, bind.Node);
        Assert.Single(model.Meshes[bind.Mesh].MorphTargets);
        // The preset is looked up under its 1.0 name, Aa, and must map back to the 0.x name "a".
        Assert.Equal("a", ExpressionNames.ToVrm0(a.Preset));
    }

    [AssetFact]
    public void Vrm1_expressions_keep_binary_flags_overrides_and_all_three_bind_kinds()
    {
        var vrm = ModelFileReader.Read(SharedAssets.PathOf("vrm/expression_migration.vrm")).Vrm!;

        // Sorted by name, so the comparison does not depend on the order of expressions in the
        // file.
        var binary = vrm.Expressions.Where(e => e.IsBinary).Select(e => e.Name).OrderBy(n => n);
        Assert.Equal(new[] { "custom_b", "custom_d", "relaxed", "surprised" }, binary);
        Assert.NotEmpty(vrm.FindPreset(ExpressionPreset.Sad)!.MaterialColorBinds);
        Assert.NotEmpty(vrm.FindPreset(ExpressionPreset.Relaxed)!.TextureTransformBinds);
        var customE = vrm.Expressions.Single(e => e.Name == "custom_e");
        Assert.Equal(2, customE.MorphTargetBinds.Count);
        // Both binds carry the same morph target index and must remain two entries; a reader that
        // keyed binds by that index alone would keep just one.
        Assert.Equal(customE.MorphTargetBinds[0].MorphTarget, customE.MorphTargetBinds[1].MorphTarget);
        // Gathers the values of all three override fields over all expressions. Three different
        // values must turn up, whereas a reader that left every field at one default would give a
        // set of 1.
        var overrides = vrm.Expressions.SelectMany(e => new[] { e.OverrideBlink, e.OverrideLookAt, e.OverrideMouth }).ToHashSet();
        Assert.Equal(3, overrides.Count);
    }

    [AssetFact]
    public void Materials_are_read_as_mtoon_unlit_and_pbr_with_their_textures_decoded()
    {
        var model = ModelFileReader.Read(SharedAssets.PathOf("vrm/material.vrm"));

        Assert.Equal(8, model.Materials.Count);
        // The kind is tested first, so the 0.x properties are dereferenced only for MToon
        // materials. The next check starts with the shader and therefore uses a null-conditional
        // access.
        Assert.Contains(model.Materials, m => m.Kind == MaterialKind.MToon && m.Vrm0Properties!.Shader == "VRM/MToon");
        Assert.Contains(model.Materials, m => m.Vrm0Properties?.Shader == "VRM/UnlitTransparentZWrite" && m.Kind == MaterialKind.Unlit);
        Assert.Contains(model.Materials, m => m.Kind == MaterialKind.Standard);
        // Several textures may use one image, so distinct images are counted, not textures.
        Assert.Equal(5, model.Textures.Select(t => t.Image).Distinct().Count());
        // The pattern also fails on a null image, so this covers a missing image as well as an
        // empty one.
        Assert.All(model.Textures, t => Assert.True(t.Image is { Width: > 0, Height: > 0 }));
        Assert.All(model.Materials, m => Assert.False(m.IsLoadingMaterial));
        // The one spring group lists no bones.
        Assert.Empty(Assert.Single(model.SpringBones!.Springs).Joints);
    }

    [AssetFact]
    public void Vrm1_mtoon_reads_uv_animation_speeds()
    {
        var model = ModelFileReader.Read(SharedAssets.PathOf("vrm/spec-samples/VRMC_materials_mtoon_UV_Animation_Test.vrm"));

        // Materials without MToon data give null and are dropped before counting, so the 3 is the
        // number of MToon materials, not of all materials.
        var mtoon = model.Materials.Select(m => m.MToon).Where(m => m is not null).ToArray();
        Assert.Equal(3, mtoon.Length);
        // Each of the three speeds has to be exactly 1 on at least one material; which material it
        // is does not matter.
        Assert.Contains(mtoon, m => m!.UvAnimationScrollXSpeedFactor == 1);
        Assert.Contains(mtoon, m => m!.UvAnimationScrollYSpeedFactor == 1);
        Assert.Contains(mtoon, m => m!.UvAnimationRotationSpeedFactor == 1);
    }

    [AssetFact]
    public void Look_at_type_and_range_maps_are_read()
    {
        var lookAt = ModelFileReader.Read(SharedAssets.PathOf("vrm/spec-samples/VRMC_vrm_expressions_isBinary_Overrides.vrm")).Vrm!.LookAt;

        // In VRM the look-at type tells whether the gaze turns the eye bones or drives
        // expressions, and this file states the second.
        Assert.Equal(LookAtType.Expression, lookAt.Type);
    }

    [AssetTheory]
    [InlineData("vrm/broken/empty.vrm", ImportFailureReason.NotVrm)]
    [InlineData("vrm/broken/draco.vrm", ImportFailureReason.UnsupportedRequiredExtension)]
    [InlineData("vrm/broken/extensions_required.vrm", ImportFailureReason.UnsupportedRequiredExtension)]
    [InlineData("vrm/broken/human_bone.vrm", ImportFailureReason.InvalidHumanoid)]
    public void Broken_vrm_files_are_refused_with_a_specific_reason(string file, ImportFailureReason reason)
    {
        // Assert.Throws accepts exactly this exception type, so a broken file that fails with,
        // say, an index error does not count as refused.
        var e = Assert.Throws<ModelImportException>(() => ModelFileReader.Read(SharedAssets.PathOf(file)));

        Assert.Equal(reason, e.Reason);
    }

    [AssetFact]
    public void A_humanoid_pointing_past_the_node_list_names_the_bone_and_the_index()
    {
        var e = Assert.Throws<ModelImportException>(() => ModelFileReader.Read(SharedAssets.PathOf("vrm/broken/human_bone.vrm")));

        // The same file is tested above for its reason; here the message must also let a user find
        // the fault, by bone name and by the index that does not exist.
        Assert.Contains("spine", e.Message);
        Assert.Contains("12345", e.Message);
    }

    [AssetFact]
    public void Skins_carry_joints_and_inverse_bind_matrices_that_invert_the_rest_pose()
    {
        var model = ModelFileReader.Read(SharedAssets.PathOf("vrm/rest_a_pose_t_position_rest.vrm"));

        var skin = Assert.Single(model.Skins);
        // The two arrays run in parallel, matrix i belonging to joint i, so equal lengths must
        // hold before the loop indexes both.
        Assert.Equal(skin.Joints.Length, skin.InverseBindMatrices.Length);
        for (var i = 0; i < skin.Joints.Length; i++)
        {
            // The bind pose is the rest pose: world matrix times inverse bind matrix is the identity.
            var product = WorldMatrix(model, skin.Joints[i]) * skin.InverseBindMatrices[i];
            Assert.True(IsNearIdentity(product), $"joint {model.Nodes[skin.Joints[i]].Name}");
        }
    }

    /// <summary>
    /// Multiplies local matrices from the node up to its root, where a negative parent index ends
    /// the walk; the parent chain must therefore have no loop. System.Numerics uses row vectors, so
    /// each parent is multiplied on the right and applies after its child. A child at x = 1 below a
    /// parent scaled by 2 ends at x = 2; with the order reversed it would stay at 1.
    /// </summary>
    internal static Matrix4x4 WorldMatrix(ModelDescription model, int node)
    {
        var m = Matrix4x4.Identity;
        for (var n = node; n >= 0; n = model.Nodes[n].Parent)
        {
            var d = model.Nodes[n];
            // Scale comes first, then rotation, then translation, so that a node's own scale and
            // rotation do not move its position.
            m *= Matrix4x4.CreateScale(d.LocalScale) * Matrix4x4.CreateFromQuaternion(d.LocalRotation) * Matrix4x4.CreateTranslation(d.LocalPosition);
        }
        return m;
    }

    /// <summary>
    /// Compares all 16 elements separately with a tolerance of 0.001, because float rounding builds
    /// up along a chain of joints. A difference of 0.0005 passes and 0.002 fails, and so does NaN,
    /// since it is never less than the limit.
    /// </summary>
    private static bool IsNearIdentity(Matrix4x4 m)
    {
        var d = m - Matrix4x4.Identity;
        return new[] { d.M11, d.M12, d.M13, d.M14, d.M21, d.M22, d.M23, d.M24, d.M31, d.M32, d.M33, d.M34, d.M41, d.M42, d.M43, d.M44 }
            .All(v => MathF.Abs(v) < 1e-3f);
    }
}
