using Pomelin.Avatar.Loader;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;

namespace Pomelin.Tests.Avatar.Loader;

/// <summary>
/// Every model file of the shared assets (.vrm, .glb, .fbx outside broken/ and invalid-gltf/) through the app's own
/// loader: a humanoid skeleton with meshes loads as an avatar; any other file fails with the code of its cause.
/// </summary>
public sealed class SharedAssetSweepTests : IDisposable
{
    private const string NoHeight = "has no height";
    private const string FeetLevelWithHips = "the hips must stand above the feet";

    // File → the code shown and a text of the logged cause; no code: the file loads as an avatar. What each file is
    // comes from the assets' README.
    private static readonly Dictionary<string, (string? Code, string? Cause)> s_Expected = new()
    {
        // 53 bones, 8 skinned meshes, MToon, unlit and PBR materials.
        ["vrm/material.vrm"] = (null, null),
        // 15 bones, 2 meshes with morph targets, expressions of all three bind kinds.
        ["vrm/expression_migration.vrm"] = (null, null),
        // 53 bones and a skinned mesh whose rest pose is an A-pose.
        ["vrm/rest_a_pose_t_position_rest.vrm"] = (null, null),
        // 15 bones laid out along the hips' own Z; the hips' rotation stands them up, and the mesh is unskinned.
        ["vrm/non_humanoid.vrm"] = (null, null),
        // 17 bones, a skinned mesh outside the armature and a rigid mesh on the head bone.
        ["vrm/skinned_mesh_parent_vrm1.vrm"] = (null, null),
        // 53 bones and rigid parts that follow them, no skin.
        ["vrm/debug_robot.vrm"] = (null, null),
        // 53 bones and three MToon quads.
        ["vrm/spec-samples/VRMC_materials_mtoon_UV_Animation_Test.vrm"] = (null, null),
        // 22 bones and the check-board meshes of the expression tests.
        ["vrm/spec-samples/VRMC_vrm_expressions_isBinary_Overrides.vrm"] = (null, null),
        ["vrm/spec-samples/VRMC_vrm_expressions_isBinary_Overridden.vrm"] = (null, null),
        // Skeletons without a mesh: nothing to show, so the rig refuses them.
        ["vrm/basic_armature.vrm"] = (VrmLoader.ErrorCode, NoHeight),
        ["vrm/basic_armature_vrm1.vrm"] = (VrmLoader.ErrorCode, NoHeight),
        ["vrm/in_basic_armature.vrm"] = (VrmLoader.ErrorCode, NoHeight),
        ["vrm/multi_root_armature_vrm0.vrm"] = (VrmLoader.ErrorCode, NoHeight),
        // The exporter's minimal 17-bone skeleton: the legs rise from the hips and come back down to their height,
        // so no rest pose stands on its feet (the first also has no mesh).
        ["vrm/in_minimal.vrm"] = (VrmLoader.ErrorCode, FeetLevelWithHips),
        ["vrm/simple_morph.vrm"] = (VrmLoader.ErrorCode, FeetLevelWithHips),
        // A test of world transforms: bones at large oblique offsets, one foot above the hips and one below.
        ["vrm/armature_transform.vrm"] = (VrmLoader.ErrorCode, FeetLevelWithHips),
        // A humanoid robot whose bone names follow no known convention ("Abdomen", "UpperArm.L"): the Rigify names
        // find the hips, head and feet and no more.
        ["gltf/robot.glb"] = ("E001-00201", null),
        // A HumanIK skeleton that maps by its names, but no geometry.
        ["fbx/maya_human_ik_7400_binary.fbx"] = (ModelFileLoader.MaterialsErrorCode, NoHeight),
        // A cube on a chain of three joints, a box on five bones, a cube with blend shapes: no humanoid bone at all.
        ["fbx/maya_transformed_skin_7700_binary.fbx"] = ("E001-00004", null),
        ["fbx/max_transformed_skin_7500_binary.fbx"] = ("E001-00004", null),
        ["fbx/maya_blend_shape_cube_7700_binary.fbx"] = ("E001-00004", null),
    };

    private readonly LoaderScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    public static TheoryData<string> Files() => new(s_Expected.Keys);

    [AssetFact]
    public void The_table_names_every_model_file_of_the_shared_assets()
    {
        var root = SharedAssets.Root!;
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".vrm" or ".glb" or ".fbx")
            .Where(f => !f.Split('/').Any(part => part is "broken" or "invalid-gltf"))
            .Order(StringComparer.Ordinal);

        Assert.Equal(files, s_Expected.Keys.Order(StringComparer.Ordinal));
    }

    [AssetTheory]
    [MemberData(nameof(Files))]
    public void Each_model_file_loads_as_an_avatar_or_fails_with_the_code_of_its_cause(string file)
    {
        var (code, cause) = s_Expected[file];
        var stored = m_Scene.Store(SharedAssets.PathOf(file));
        var record = new TestRecord { AvatarId = "a", FilePath = stored };

        var (root, shownAtStart) = m_Scene.Load(LoaderFactory.Create(record), record);

        Assert.True(shownAtStart);
        Assert.False(m_Scene.OverlayShown);
        if (code is null)
        {
            m_Scene.AssertNoErrors();
            Assert.Same(root, BaseLoader.RootAvatar);
            Assert.Equal("Character", root!.Tag);
            var animator = root.GetComponent<Animator>()!;
            Assert.All(new[] { HumanoidBone.Head, HumanoidBone.LeftFoot, HumanoidBone.RightFoot },
                bone => Assert.NotNull(animator.GetBoneTransform(bone)));
            Assert.NotEmpty(root.GetComponentsInChildren<Renderer>());
        }
        else
        {
            Assert.Null(root);
            Assert.Null(BaseLoader.RootAvatar);
            Assert.EndsWith("(" + code + ")", Assert.Single(m_Scene.Errors));
            if (cause is not null)
            {
                Assert.True(m_Scene.Rig.LogSink.Contains(LogLevel.Error, cause), $"the log does not give the cause \"{cause}\"");
            }
        }
    }
}
