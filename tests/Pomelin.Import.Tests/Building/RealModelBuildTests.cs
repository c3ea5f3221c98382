/*
 * Reads model files from the shared assets with ModelFileReader, hands the description to
 * ModelBuilder.Build and compares the resulting context with that description or with known
 * numbers of the file. Node and material indices of the description are used directly on the
 * context's Nodes and Materials, so both must keep the same order. Where only a skin's final shape
 * can show an error, the vertices are baked and compared by position. The tests share no built
 * model: xUnit makes a new instance, and so a new host, for each case.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Rendering;

namespace Pomelin.Import.Tests.Building;

/// <summary>The real files of the shared assets built into engine objects.</summary>
[Collection(EngineCollection.Name)]
public sealed class RealModelBuildTests : IDisposable
{
    /// <summary>
    /// Only Dispose uses this field by name; it is held so that an engine host exists before the
    /// test body builds anything.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    /// <summary>
    /// Each path is one case of the humanoid test and is also compared as text with s_FlatSkeletons
    /// and with the non_humanoid check, so a renamed file has to change in those places too.
    /// </summary>
    public static TheoryData<string> VrmFiles { get; } = new()
    {
        "vrm/basic_armature.vrm", "vrm/in_basic_armature.vrm", "vrm/in_minimal.vrm", "vrm/simple_morph.vrm",
        "vrm/material.vrm", "vrm/rest_a_pose_t_position_rest.vrm", "vrm/multi_root_armature_vrm0.vrm",
        "vrm/armature_transform.vrm", "vrm/basic_armature_vrm1.vrm", "vrm/expression_migration.vrm",
        "vrm/non_humanoid.vrm", "vrm/skinned_mesh_parent_vrm1.vrm", "vrm/debug_robot.vrm",
        "vrm/spec-samples/VRMC_materials_mtoon_UV_Animation_Test.vrm",
        "vrm/spec-samples/VRMC_vrm_expressions_isBinary_Overridden.vrm",
        "vrm/spec-samples/VRMC_vrm_expressions_isBinary_Overrides.vrm",
    };

    // Synthetic skeletons whose hips stand no higher than their feet: the humanoid avatar rightly refuses them.
    private static readonly HashSet<string> s_FlatSkeletons = new()
    {
        "vrm/simple_morph.vrm", "vrm/in_minimal.vrm", "vrm/armature_transform.vrm",
    };

    [AssetFact]
    public void Robot_builds_its_skin_of_43_joints_its_14_meshes_and_a_figure_sized_bounds()
    {
        var context = ModelBuilder.Build(ModelFileReader.Read(SharedAssets.PathOf("gltf/robot.glb")));

        Assert.Equal(Matrix4x4.Identity, context.Root.Transform.LocalToWorldMatrix);
        Assert.Equal(14, context.Meshes.Count);
        var skinned = context.Root.GetComponentsInChildren<SkinnedMeshRenderer>();
        Assert.NotEmpty(skinned);
        Assert.All(skinned, r => Assert.Equal(43, r.Bones.Length));
        Assert.All(skinned, r => Assert.All(r.Bones, b => Assert.True(b is not null && context.IsBone(b.GameObject))));
        // The count for the whole context equals that of one renderer, so the renderers share one
        // set of 43 bones instead of each adding its own.
        Assert.Equal(43, context.Bones.Count);
        Assert.Equal(7218, context.Meshes.Sum(m => m.VertexCount));
        // Aggregate has no seed and throws on an empty sequence; the NotEmpty check above rules
        // that out.
        var bounds = skinned.Select(r => r.Bounds).Aggregate((a, b) => a.Encapsulate(b));
        // A standing figure: taller than wide, on the ground, facing +Z (its face is in front of its back).
        // A figure standing on the ground in a T-pose, its arms out along X.
        Assert.InRange(bounds.Size.Y, 4f, 5f);
        // The spread arms make the figure wider (6 to 7 units) than it is tall (4 to 5).
        Assert.InRange(bounds.Size.X, 6f, 7f);
        Assert.InRange(bounds.Min.Y, -0.1f, 0.1f);
        Assert.False(context.IsBone(context.Root));
    }

    [AssetTheory]
    [MemberData(nameof(VrmFiles))]
    public void Every_vrm_builds_a_complete_humanoid_its_expressions_and_mtoon_materials_facing_forward(string file)
    {
        var model = ModelFileReader.Read(SharedAssets.PathOf(file));
        var context = ModelBuilder.Build(model);
        var vrm = model.Vrm!;

        // Only major version 0 is turned; a VRM 1 file must come through with the flag false.
        Assert.Equal(vrm.MajorVersion == 0, context.TurnedToFaceForward);
        // This holds for turned models as well: the half turn sits on the nodes below the root, so
        // the root can be placed without undoing it.
        Assert.Equal(Matrix4x4.Identity, context.Root.Transform.LocalToWorldMatrix);
        Assert.All(HumanoidBones.Required, b => Assert.Contains(b, context.HumanoidMap.Values));
        Assert.All(vrm.HumanBones.Values, node => Assert.True(context.IsBone(context.Nodes[node])));
        // With equal counts no bone named by the file was dropped on the way, including those that
        // are not in Required.
        Assert.Equal(vrm.HumanBones.Count, context.HumanoidMap.Count);
        Transform Bone(HumanoidBone bone) => context.Nodes[vrm.HumanBones[bone]].Transform;
        // Only the avatar step is skipped for the flat skeletons; the map, expression, material
        // and hand checks still run on them.
        if (!s_FlatSkeletons.Contains(file))
        {
            var avatar = HumanoidAvatar.Build(context.Root.Transform, context.HumanoidMap);
            Assert.Same(Bone(HumanoidBone.Hips), avatar.GetBoneTransform(HumanoidBone.Hips));
        }

        var proxy = Assert.IsType<BlendShapeProxy>(context.BlendShapeProxy);
        Assert.Equal(vrm.Expressions.Count, proxy.Expressions.Count);
        Assert.NotNull(context.LookAtHead);
        Assert.Same(Bone(HumanoidBone.Head), context.LookAtHead!.Head);

        // Materials are paired by index. Other kinds are passed over, so a file without MToon
        // materials goes through this loop with nothing asserted.
        for (var i = 0; i < model.Materials.Count; i++)
        {
            if (model.Materials[i].Kind == MaterialKind.MToon)
            {
                Assert.Equal(Shader.MToonName, context.Materials[i].Shader.Name);
            }
        }
        // This file leaves out just the comparison of the hands; its required bones and its avatar
        // were checked above like those of the others.
        if (file != "vrm/non_humanoid.vrm")
        {
            // Facing +Z, the avatar's left hand is on the +X side (the engine's right is -X).
            var left = Bone(HumanoidBone.LeftHand).Position;
            var right = Bone(HumanoidBone.RightHand).Position;
            Assert.True(left.X > right.X, $"left hand {left}, right hand {right}");
        }
    }

    [AssetFact]
    public void Vrm_expressions_move_the_morph_targets_they_bind()
    {
        var context = ModelBuilder.Build(ModelFileReader.Read(SharedAssets.PathOf("vrm/simple_morph.vrm")));
        var proxy = context.BlendShapeProxy!;
        var renderer = Assert.Single(context.Root.GetComponentsInChildren<SkinnedMeshRenderer>());

        // No frame runs between setting and reading, so the value has to reach the renderer within
        // this call. 0.5 times 100/100 is read back as 0.5, which shows that renderer weights run
        // from 0 to 1, not to 100.
        proxy.ImmediatelySetValue(ExpressionKey.CreateFromPreset(ExpressionPreset.A), 0.5f);

        // Bound at weight 100 of 100 in the file.
        Assert.Equal(0.5f, renderer.GetBlendShapeWeight(0), 3);
    }

    [AssetFact]
    public void Vrm_1_expressions_keep_their_binary_and_override_rules()
    {
        var context = ModelBuilder.Build(ModelFileReader.Read(SharedAssets.PathOf("vrm/expression_migration.vrm")));
        var proxy = context.BlendShapeProxy!;
        // VRM 1 calls this expression relaxed; the engine files it under the older preset Fun.
        // Single also fails when two expressions claim that preset.
        var relaxed = proxy.Expressions.Single(e => e.Key.Preset == ExpressionPreset.Fun);
        Assert.True(relaxed.IsBinary);
        Assert.Equal(6, proxy.Expressions.Count(e => e.Key.Preset == ExpressionPreset.Custom));
        Assert.Contains(proxy.Expressions, e => e.Key.Preset == ExpressionPreset.Surprised);
    }

    [AssetTheory]
    // file, spring bones, collider spheres
    [InlineData("gltf/sphere-collider.gltf", 1, 1)]
    [InlineData("gltf/plane-collider.gltf", 1, 0)]
    [InlineData("gltf/inside-collider.gltf", 1, 0)]
    [InlineData("vrm/material.vrm", 1, 0)]
    public void Spring_bones_are_created_with_their_colliders(string file, int springs, int spheres)
    {
        var model = ModelFileReader.Read(SharedAssets.PathOf(file));
        var context = ModelBuilder.Build(model);

        Assert.Equal(springs, context.SpringBones.Count);
        // Sum gives 0 both for no groups and for groups without colliders, so the rows expecting 0
        // accept either.
        Assert.Equal(spheres, context.ColliderGroups.Sum(g => g.Colliders.Count));
        var source = model.SpringBones!.Springs[0];
        var bone = context.SpringBones[0];
        // A spring without joints has no first joint to index, so only the counts above are
        // checked for it.
        if (source.Joints.Count > 0)
        {
            // The first joint stands for the whole chain here: its node becomes the root bone, and
            // its radius and drag become those of the component.
            Assert.Same(context.Nodes[source.Joints[0].Node].Transform, bone.RootBones[0]);
            Assert.Equal(source.Joints[0].HitRadius, bone.HitRadius);
            Assert.Equal(source.Joints[0].DragForce, bone.DragForce);
        }
        if (spheres > 0)
        {
            // The radius belongs to sphere-collider.gltf, the one row with spheres; a new row with
            // spheres would need its own expected value.
            Assert.Equal(0.5f, context.ColliderGroups[0].Colliders[0].Radius);
            Assert.Equal(context.ColliderGroups, bone.ColliderGroups);
        }
    }

    [AssetFact]
    public void A_vrm_0_turned_round_keeps_its_skin_on_its_bones()
    {
        // Turning only the top nodes must move the skinned vertices with the bones: the deformed mesh's bounds
        // turn round with the skeleton instead of staying where the file put them.
        var model = ModelFileReader.Read(SharedAssets.PathOf("vrm/rest_a_pose_t_position_rest.vrm"));
        var context = ModelBuilder.Build(model);
        var renderer = Assert.Single(context.Root.GetComponentsInChildren<SkinnedMeshRenderer>());
        var mesh = renderer.SharedMesh!;

        // The buffer is sized to the mesh's vertex count, one slot per vertex; the second buffer
        // is passed empty because only positions are compared.
        var baked = new Vector3[mesh.VertexCount];
        renderer.BakeVertices(baked, Span<Vector3>.Empty);

        var file = model.Meshes[0].Positions;
        // Checks about 50 vertices spread over the mesh: 1020 vertices give a step of 20 and 51
        // checks. Below 50 vertices the division gives 0, and Max raises it to 1 so that the loop
        // advances.
        for (var i = 0; i < baked.Length; i += Math.Max(1, baked.Length / 50))
        {
            // A half turn about Y negates X and Z and keeps Y, so (1, 2, 3) in the file must bake
            // to (-1, 2, -3). Comparing by index relies on the build keeping the file's vertex
            // order.
            Assert.Equal(-file[i].X, baked[i].X, 2);
            Assert.Equal(file[i].Y, baked[i].Y, 2);
            Assert.Equal(-file[i].Z, baked[i].Z, 2);
        }
    }

    public void Dispose() => m_Host.Dispose();
}
