/*
 * Reads sample glTF and GLB files through ModelFileReader and compares the resulting model with
 * numbers and names fixed here. One test covers an animated, skinned robot. The other runs once
 * per collider file and checks spring bones in models that have no VRM data. Nothing is shared
 * between the tests except the list of clip names, and they are skipped where the asset folder is
 * absent.
 */
using System.Numerics;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Import.Vrm;

namespace Pomelin.Import.Tests.Gltf;

/// <summary>The real glTF and GLB files of the shared assets, checked against their JSON.</summary>
public class RealGltfFileTests
{
    private static readonly string[] s_RobotClips =
    {
        "Robot_Dance", "Robot_Death", "Robot_Idle", "Robot_Jump", "Robot_No", "Robot_Punch", "Robot_Running",
        "Robot_Sitting", "Robot_Standing", "Robot_ThumbsUp", "Robot_Walking", "Robot_WalkJump", "Robot_Wave", "Robot_Yes",
    };

    [AssetFact]
    public void Robot_reads_with_its_skin_meshes_and_14_animations()
    {
        var model = ModelFileReader.Read(SharedAssets.PathOf("gltf/robot.glb"));

        Assert.Null(model.Vrm);
        // Both sides are sorted, so the clips' order in the file does not matter, but a missing,
        // extra or repeated name fails.
        Assert.Equal(s_RobotClips.OrderBy(n => n), model.Animations.Select(a => a.Name).OrderBy(n => n));
        Assert.All(model.Animations, a =>
        {
            Assert.True(a.Duration > 0);
            Assert.Contains(a.Channels, c => c.Path == AnimationPath.Translation);
            Assert.Contains(a.Channels, c => c.Path == AnimationPath.Rotation);
            Assert.Contains(a.Channels, c => c.Path == AnimationPath.Scale);
            // A rotation key is a quaternion of four floats stored flat, so 10 key times need 40
            // values.
            Assert.All(a.Channels.Where(c => c.Path == AnimationPath.Rotation), c => Assert.Equal(c.Times.Length * 4, c.Values.Length));
        });
        var skin = Assert.Single(model.Skins);
        Assert.Equal(43, skin.Joints.Length);
        Assert.Equal(14, model.Meshes.Count);
        Assert.Equal(7218, model.Meshes.Sum(m => m.VertexCount));
        Assert.Equal(3, model.Materials.Count);
        foreach (var name in new[] { "Hips", "Abdomen", "Torso", "Neck", "Head", "Shoulder.L", "UpperArm.L", "LowerArm.L", "UpperLeg.L", "LowerLeg.L", "Foot.L" })
        {
            var node = model.FindNode(name);
            // The index is checked before it is used on the node list, and the name is passed as
            // the message so that a failure tells which bone is missing.
            Assert.True(node >= 0, name);
            Assert.True(model.Nodes[node].IsBone, name);
        }
        foreach (var mesh in model.Meshes)
        {
            // Assert.InRange includes both ends, hence the minus one: a mesh of 100 vertices
            // allows indices 0 to 99.
            Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
            Assert.Equal(mesh.Indices.Length, mesh.SubMeshes.Sum(s => s.IndexCount));
        }
    }

    [AssetTheory]
    // file, collider shape, radius, inside
    [InlineData("gltf/sphere-collider.gltf", ColliderShape.Sphere, 0.5f, false)]
    [InlineData("gltf/plane-collider.gltf", ColliderShape.Plane, 0f, false)]
    [InlineData("gltf/inside-collider.gltf", ColliderShape.Sphere, 1.25f, true)]
    public void Spring_bones_without_vrm_read_with_extended_colliders(string file, ColliderShape shape, float radius, bool inside)
    {
        var model = ModelFileReader.Read(SharedAssets.PathOf(file));

        // Spring bones hang on the model itself, so they must be present even though the VRM
        // description is null.
        Assert.Null(model.Vrm);
        var spring = Assert.Single(model.SpringBones!.Springs);
        Assert.Equal(5, spring.Joints.Count);
        // The chain's last joint is its tail and names only its node.
        Assert.All(spring.Joints.Take(4), j =>
        {
            Assert.Equal(0.25f, j.HitRadius);
            Assert.Equal(1f, j.Stiffness);
            Assert.Equal(0.4f, j.DragForce);
            Assert.Equal(0f, j.GravityPower);
        });
        var collider = Assert.Single(model.SpringBones.Colliders);
        Assert.Equal(shape, collider.Shape);
        Assert.Equal(radius, collider.Radius);
        Assert.Equal(inside, collider.Inside);
        // The sphere rows state no normal to compare with, so only the plane's is checked.
        if (shape == ColliderShape.Plane)
        {
            Assert.Equal(Vector3.UnitZ, collider.Normal);
        }
    }
}
