/*
 * Sends FBX files through ModelFileReader with the importer program found by default, except in
 * the last test, which names a missing one. The asset tests check what a conversion yields: bone
 * marks, unit scale and morph targets. The others check that a failure arrives as a
 * ModelImportException whose Reason tells a file that could not be read from an importer that
 * could not be run. Options sends temporary output to a folder made for each test, where leftovers
 * can be seen.
 */
using Pomelin.Engine.Import;

namespace Pomelin.Import.Tests.Fbx;

/// <summary>FBX files go through the importer's child process; its failures, time-outs and memory cap end the child only.</summary>
public sealed class FbxImportTests : IDisposable
{
    private const string Rig = "fbx/maya_human_ik_7400_binary.fbx";
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-fbx-").FullName;

    /// <summary>
    /// Builds a new value at each read; tests that need other settings derive them using with and
    /// so keep the temporary folder.
    /// </summary>
    private ModelImportOptions Options => new() { TemporaryFolder = m_Folder };

    [AssetFact]
    public void The_human_ik_rig_reads_with_its_bone_names_and_marks_them_as_bones()
    {
        var model = ModelFileReader.Read(SharedAssets.PathOf(Rig), Options);

        foreach (var name in new[]
                 {
                     "Character1_Hips", "Character1_Spine", "Character1_Spine1", "Character1_Spine2", "Character1_Neck",
                     "Character1_Head", "Character1_LeftUpLeg", "Character1_LeftLeg", "Character1_LeftFoot",
                     "Character1_RightArm", "Character1_RightForeArm", "Character1_RightHand", "Character1_RightHandThumb4",
                 })
        {
            var node = model.FindNode(name);
            // A missing name gives a negative index, so this has to hold before the index is used;
            // the name is the message that tells which bone failed.
            Assert.True(node >= 0, name);
            Assert.True(model.Nodes[node].IsBone, name);
        }
        // Null nodes (the reference and the control rig's root) are not bones.
        Assert.False(model.Nodes[model.FindNode("Character1_Reference")].IsBone);
        // With no mesh to be skinned, the bone marks above must come from the nodes themselves.
        Assert.Empty(model.Meshes);
        // Only the FBX's own output is left behind: no converted files remain in the temporary folder.
        Assert.Empty(Directory.EnumerateFiles(m_Folder));
    }

    [AssetFact]
    public void Units_become_metres_by_the_files_unit_scale()
    {
        var model = ModelFileReader.Read(SharedAssets.PathOf(Rig), Options);

        // UnitScaleFactor 100: one file unit is one metre, so the root keeps a scale of 1.
        var root = model.Nodes[model.RootNodes[0]];
        Assert.Equal("FbxRoot", root.Name);
        // The scale is the unit factor in centimetres over the 100 centimetres of a metre: 100 /
        // 100 = 1, where a file in centimetres would get 1 / 100 = 0.01.
        Assert.Equal(1f, root.LocalScale.Y, 3);
    }

    [AssetFact]
    public void Blend_shapes_become_named_morph_targets()
    {
        var model = ModelFileReader.Read(SharedAssets.PathOf("fbx/maya_blend_shape_cube_7700_binary.fbx"), Options);

        var mesh = Assert.Single(model.Meshes);
        // Compared as a sequence, so the order of the targets counts as well as their names.
        Assert.Equal(["Squish.TopH", "Squish.TopV"], mesh.MorphTargets.Select(t => t.Name));
        foreach (var target in mesh.MorphTargets)
        {
            Assert.Equal(mesh.VertexCount, target.DeltaPositions.Length);
            // Each shape moves the top of the cube and leaves its bottom where it is.
            Assert.Contains(target.DeltaPositions, d => d.Length() > 0.001f);
            // Deltas are paired with positions by index, which the length check above allows. A
            // vertex more than 0.001 below the highest one counts as bottom and may not move.
            Assert.All(mesh.Positions.Zip(target.DeltaPositions).Where(p => p.First.Y < mesh.Positions.Max(q => q.Y) - 0.001f),
                p => Assert.Equal(0f, p.Second.Length(), 5));
        }
    }

    /// <summary>
    /// An empty file, the first word of the binary FBX signature with nothing after it, and short
    /// content of another kind.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'K', (byte)'a', (byte)'y', (byte)'d', (byte)'a', (byte)'r', (byte)'a' })]
    [InlineData(new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x7D })]
    public void A_file_that_is_not_fbx_is_refused(byte[] bytes)
    {
        var path = Path.Combine(m_Folder, "broken.fbx");
        File.WriteAllBytes(path, bytes);

        var e = Assert.Throws<ModelImportException>(() => ModelFileReader.Read(path, Options));

        // The child's own reason, one line, not a generic text.
        Assert.Equal(ImportFailureReason.FbxUnreadable, e.Reason);
        Assert.False(string.IsNullOrWhiteSpace(e.Detail));
        Assert.DoesNotContain('\n', e.Detail);
        // The words "exit code" belong to the general text for a child that stopped without a
        // reason, so their absence shows that it refused the file itself.
        Assert.DoesNotContain("exit code", e.Detail);
    }

    [AssetTheory]
    [InlineData("timeout")]
    [InlineData("memory")]
    public void The_child_is_stopped_by_its_time_out_and_its_memory_cap(string limit)
    {
        // One millisecond and 16 MiB (16,777,216 bytes) are meant to be too little for the rig, so
        // the child ends before it delivers a model.
        var limits = limit == "timeout"
            ? ImportLimits.Default with { FbxTimeout = TimeSpan.FromMilliseconds(1) }
            : ImportLimits.Default with { FbxMaxMemoryBytes = 16 * 1024 * 1024 };

        var e = Assert.Throws<ModelImportException>(() =>
            ModelFileReader.Read(SharedAssets.PathOf(Rig), Options with { Limits = limits }));

        Assert.Equal(ImportFailureReason.FbxUnreadable, e.Reason);
        // Only the presence of a detail is checked, so its wording may differ between the two
        // limits.
        Assert.NotNull(e.Detail);
    }

    [Fact]
    public void A_missing_importer_program_is_a_clear_error()
    {
        var path = Path.Combine(m_Folder, "a.fbx");
        // The model file has to exist so that the missing program is what fails; its single byte
        // is no valid FBX, yet the expected reason is not FbxUnreadable.
        File.WriteAllBytes(path, new byte[] { 1 });

        var e = Assert.Throws<ModelImportException>(() =>
            ModelFileReader.Read(path, Options with { FbxImporterPath = Path.Combine(m_Folder, "none.dll") }));

        Assert.Equal(ImportFailureReason.FbxImportFailed, e.Reason);
        Assert.Contains("missing", e.Message);
    }

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);
}
