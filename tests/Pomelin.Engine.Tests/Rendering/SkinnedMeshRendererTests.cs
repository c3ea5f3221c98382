/*
 * Checks the vertex positions a skinned mesh renderer computes from bones, weights, bind poses and
 * blend shapes. TwoBoneRig builds a small rig whose results can be worked out by hand. A test then
 * moves a bone or sets a weight, and Bake returns the deformed positions in world space. Blend
 * shape offsets are added first and the bones are applied to the sum.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tests.Rendering;

public class SkinnedMeshRendererTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Vertices_follow_their_bones_by_weight()
    {
        var (renderer, _, arm) = TwoBoneRig();
        // A quarter turn about the arm's joint at (1, 1, 0). Vertex 1 lies one unit along X from
        // the joint and ends one unit above it, at (1, 2, 0).
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        var positions = Bake(renderer);

        // Vertex 0 is on the body only, 1 on the arm only, 2 half and half.
        AssertClose(new Vector3(0, 1, 0), positions[0]);
        AssertClose(new Vector3(1, 2, 0), positions[1]);
        // The body leaves the vertex at (1.5, 1, 0) and the arm takes it to (1, 1.5, 0). Equal
        // weights give the midpoint, (1.25, 1.25, 0).
        AssertClose((new Vector3(1.5f, 1, 0) + new Vector3(1, 1.5f, 0)) / 2, positions[2]);
    }

    [Fact]
    public void Moving_the_root_moves_everything_and_missing_bones_stay_with_the_renderer()
    {
        var (renderer, root, _) = TwoBoneRig();
        // Only the root is moved; the arm follows as its child, so vertices of both bones shift by
        // 3 in Z.
        root.Position = new Vector3(0, 0, 3);
        var moved = Bake(renderer);
        AssertClose(new Vector3(0, 1, 3), moved[0]);
        AssertClose(new Vector3(2, 1, 3), moved[1]);

        // Vertex 1 hangs wholly on the bone that is now null. It falls back to the renderer's own
        // transform, so (2, 1, 0) plus (5, 0, 0) gives (7, 1, 0).
        renderer.Bones = [root, null];
        renderer.Transform.Position = new Vector3(5, 0, 0);
        var broken = Bake(renderer);
        AssertClose(new Vector3(7, 1, 0), broken[1]);
    }

    [Fact]
    public void Blend_shapes_add_their_offsets_by_weight_before_skinning_and_by_name()
    {
        var (renderer, _, _) = TwoBoneRig();
        var mesh = renderer.SharedMesh!;
        // The shapes are added after the renderer received the mesh, so its weights have to cope
        // with a growing list.
        mesh.AddBlendShape("Up", [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.AddBlendShape("Out", [Vector3.UnitZ, Vector3.Zero, Vector3.Zero]);

        Assert.True(renderer.SetBlendShapeWeight("Up", 0.5f));
        renderer.SetBlendShapeWeight(1, 1f);
        // An unknown name is reported with false, while an index past the last shape throws, as
        // the end of the test shows.
        Assert.False(renderer.SetBlendShapeWeight("Missing", 1f));

        var positions = Bake(renderer);
        // Half of "Up" raises Y from 1 to 1.5 and all of "Out" adds 1 in Z. Vertex 1 has a zero
        // offset in "Out", so it only rises.
        AssertClose(new Vector3(0, 1.5f, 1), positions[0]);
        AssertClose(new Vector3(2, 1.5f, 0), positions[1]);
        Assert.Equal(0.5f, renderer.GetBlendShapeWeight("Up"));
        Assert.Throws<ArgumentOutOfRangeException>(() => renderer.SetBlendShapeWeight(2, 1f));
    }

    [Fact]
    public void Bounds_cover_the_deformed_vertices()
    {
        var (renderer, _, arm) = TwoBoneRig();
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        var bounds = renderer.Bounds;

        // The top comes from vertex 1, turned up to Y = 2; in the rest pose no vertex is above 1.
        // Vertex 0 stays at X = 0 and sets the left edge.
        Assert.Equal(2, bounds.Max.Y, 3);
        Assert.Equal(0, bounds.Min.X, 3);
    }

    [Fact]
    public void Large_meshes_deform_the_same_when_split_over_threads()
    {
        const int count = 40_000;
        var root = new GameObject("root").Transform;
        var bone = new GameObject("bone").Transform;
        bone.SetParent(root);
        bone.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh();
        var vertices = new Vector3[count];
        var weights = new BoneWeight[count];
        for (var i = 0; i < count; i++)
        {
            // X differs for each vertex, so a result written to the wrong place is noticed.
            vertices[i] = new Vector3(i * 0.001f, 1, 0);
            weights[i] = new BoneWeight(1, 1);
        }
        mesh.SetVertices(vertices);
        mesh.SetBoneWeights(weights);
        mesh.SetBindPoses([Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)]);
        var renderer = new GameObject("skin").AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [root, bone];
        // The bind pose takes 1 off Y and the bone now adds 3, so vertices at Y = 1 end at 3 with
        // X unchanged.
        bone.LocalPosition = new Vector3(0, 3, 0);

        var positions = Bake(renderer);

        // A stride of 997 samples 41 vertices, from 0 to 39,880, spread over the whole array.
        for (var i = 0; i < count; i += 997)
        {
            AssertClose(new Vector3(i * 0.001f, 3, 0), positions[i]);
        }
    }

    /// <summary>A body bone at the origin and an arm bone at (1, 1, 0); three vertices around the arm's joint.</summary>
    private static (SkinnedMeshRenderer Renderer, Transform Root, Transform Arm) TwoBoneRig()
    {
        var root = new GameObject("root").Transform;
        var arm = new GameObject("arm").Transform;
        arm.SetParent(root);
        arm.LocalPosition = new Vector3(1, 1, 0);
        var mesh = new Mesh { Name = "rig" };
        mesh.SetVertices([new(0, 1, 0), new(2, 1, 0), new(1.5f, 1, 0)]);
        mesh.SetTriangles([0, 1, 2]);
        // Arguments are pairs of bone index and weight. The index counts into the bind poses and
        // into Bones alike, so the three lists must keep the same order: 0 root, 1 arm.
        mesh.SetBoneWeights([new BoneWeight(0, 1), new BoneWeight(1, 1), new BoneWeight(0, 0.5f, 1, 0.5f)]);
        // A bind pose undoes the bone's rest position. The arm rests at (1, 1, 0), hence (-1, -1,
        // 0), and an unmoved rig gives back its vertices. Move one and the other has to change
        // with it.
        mesh.SetBindPoses([Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, -1, 0)]);
        var renderer = new GameObject("skin").AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [root, arm];
        return (renderer, root, arm);
    }

    /// <summary>
    /// BakeVertices fills arrays that the caller supplies, sized here to the vertex count. The
    /// normals are needed for the call and then dropped.
    /// </summary>
    private static Vector3[] Bake(SkinnedMeshRenderer renderer)
    {
        var positions = new Vector3[renderer.SharedMesh!.VertexCount];
        var normals = new Vector3[positions.Length];
        renderer.BakeVertices(positions, normals);
        return positions;
    }

    /// <summary>
    /// Compares by distance, because a quarter turn made from a rounded pi does not land exactly on
    /// whole numbers.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
