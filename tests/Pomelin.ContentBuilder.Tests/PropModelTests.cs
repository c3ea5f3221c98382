/*
 * Checks the models made in code and the GLB files in the content folder. The skateboard and
 * mannequin are built, written to GLB bytes and parsed by SharpGLTF, so the checks see what a
 * reader of the file would. The theory instead reads finished files through the engine's own
 * importer.
 */
using Pomelin.ContentBuilder.Props;
using SharpGLTF.Schema2;

namespace Pomelin.ContentBuilder.Tests;

public class PropModelTests
{
    /// <summary>
    /// At the riding scale, 0.07 / 0.2 = 0.35, so a ratio of 0.47 to 0.53 holds the board to about
    /// 1.34 to 1.51 model units long.
    /// </summary>
    [Fact]
    public void The_skateboard_has_the_animated_child_the_mount_looks_for_and_its_size_at_the_riding_scale()
    {
        var model = ModelRoot.ParseGLB(GlbWriter(PropModels.Skateboard()));

        var root = Assert.Single(model.DefaultScene.VisualChildren);
        Assert.Equal("Skateboard", root.Name);
        var item = Assert.Single(root.VisualChildren);
        Assert.Equal("model_item_skateboard", item.Name);
        // These are the raw vertex positions in model units; the nodes' transforms are not
        // applied.
        var positions = model.LogicalMeshes.SelectMany(m => m.Primitives).SelectMany(p => p.GetVertexAccessor("POSITION").AsVector3Array()).ToList();
        // A real board under its rider: the deck about 0.8 m long and its top about 0.1 m up (the kicked ends higher).
        var metres = 1 / PropModels.SkateboardUnitsPerMetre;
        Assert.InRange((positions.Max(p => p.Z) - positions.Min(p => p.Z)) * metres, 0.75f, 0.85f);
        Assert.InRange(positions.Max(p => p.Y) * metres, 0.1f, 0.16f);
        // Left in model units: the lowest point must lie at height zero, give or take 0.01.
        Assert.InRange(positions.Min(p => p.Y), -0.01f, 0.01f);
        // Ridden at 0.07 beside an avatar 0.2 m tall, it is half the avatar's height long.
        Assert.InRange((positions.Max(p => p.Z) - positions.Min(p => p.Z)) * 0.07f / 0.2f, 0.47f, 0.53f);
        // The mount hangs the model by the deck's height it expects.
        Assert.Equal(Pomelin.Avatar.Locomotion.SkateboardAsset.UnitsPerRiderMetre, PropModels.SkateboardUnitsPerMetre);
    }

    [Fact]
    public void The_mannequin_is_a_skinned_humanoid_with_an_eyes_slot_and_a_body_slot()
    {
        var model = ModelRoot.ParseGLB(GlbWriter(PropModels.Mannequin()));

        var mesh = Assert.Single(model.LogicalMeshes);
        // The order is compared as well, so the eyes must stay the first primitive and the body
        // the second.
        Assert.Equal(new[] { "Eyes", "Body" }, mesh.Primitives.Select(p => p.Material.Name));
        var joints = model.LogicalSkins.Single().Joints.Select(j => j.Name).ToHashSet();
        Assert.All(Humanoid.HumanBone.All, b => Assert.Contains(b.NodeName, joints));
        Assert.DoesNotContain(joints, j => j.StartsWith("Hair_", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Vehicles/Skateboard.glb")]
    [InlineData("Models/Mannequin.glb")]
    [InlineData("Models/SelectionRing.glb")]
    [InlineData("Prefabs/Dust.glb")]
    [InlineData("Models/AvatarRoom/Wall.glb")]
    [InlineData("Models/AvatarRoom/Ground.glb")]
    public void Every_prop_reads_back_through_the_importer(string path)
    {
        // Read from disk, so a changed model builder shows here only after the files are written
        // again.
        var model = Pomelin.Engine.Import.ModelFileReader.Read(Path.Combine(RepositoryContent.Folder, path));

        Assert.NotEmpty(model.Meshes);
        Assert.All(model.Meshes, m => Assert.NotEmpty(m.Positions));
    }

    private static byte[] GlbWriter(Models.ModelDescription model) => Models.GlbWriter.Write(model);
}
