/*
 * Reads the committed avatar files with ModelFileReader and compares the parsed model with the
 * builder's own tables of bones and face targets. Committed turns a style name into its entry and
 * file path, and each test then makes a single read. Only parsed data is examined, so no engine
 * host is started.
 */
using Pomelin.ContentBuilder.Humanoid;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Vrm;

namespace Pomelin.ContentBuilder.Tests;

/// <summary>The committed avatars read through the app's own model importer.</summary>
public class ImporterTests
{
    public static TheoryData<string> Avatars() => new(OfficialAvatars.All.Select(a => a.Style.Name));

    private static (OfficialAvatars.Entry Entry, string Path) Committed(string name)
    {
        var entry = OfficialAvatars.All.Single(a => a.Style.Name == name);
        return (entry, Path.Combine(RepositoryContent.Folder, entry.ResourcePath + (entry.IsVrm ? ".vrm" : ".glb")));
    }

    [Theory]
    [MemberData(nameof(Avatars))]
    public void The_importer_reads_each_avatar_with_its_skin_bones_and_face_targets(string name)
    {
        var (entry, path) = Committed(name);

        var model = ModelFileReader.Read(path);

        var skin = Assert.Single(model.Skins);
        // Joints are stored as indices into the node list, so they are turned into names before
        // the comparison.
        var jointNames = skin.Joints.Select(j => model.Nodes[j].Name).ToHashSet();
        // Checked one way only, because the skin also holds joints that are not humanoid bones,
        // such as the hair.
        Assert.All(Pomelin.ContentBuilder.Humanoid.HumanBone.All.Select(b => b.NodeName), n => Assert.Contains(n, jointNames));
        var face = model.Meshes.Single(m => m.Name == "Face");
        // Order counts here: each target must stand at the same index as in the builder's list.
        Assert.Equal(FaceBuilder.Targets, face.MorphTargets.Select(t => t.Name));
        Assert.Equal(entry.IsVrm, model.Vrm is not null);
    }

    [Theory]
    [InlineData("Lumahare")]
    [InlineData("Quill")]
    public void The_importer_finds_the_vrm_humanoid_expressions_and_springs(string name)
    {
        var (_, path) = Committed(name);

        var model = ModelFileReader.Read(path);

        var vrm = model.Vrm!;
        // The files follow VRM 0.x, so the major version is 0.
        Assert.Equal(0, vrm.MajorVersion);
        Assert.Equal(name, vrm.Meta.Title);
        // Jaw and the enum values above 54 are left out; each remaining bone must be in the file's
        // table.
        foreach (var bone in Enum.GetValues<Pomelin.Engine.Animation.HumanoidBone>().Where(b => b != Pomelin.Engine.Animation.HumanoidBone.Jaw && (int)b <= 54))
        {
            Assert.True(vrm.HumanBones.ContainsKey(bone), $"{bone} is not mapped");
        }
        // The file uses the VRM 0.x names joy, sorrow and fun, so finding Happy, Sad and Relaxed
        // shows that the reader translated them. An expression that binds no target would change
        // nothing, so each needs at least one.
        foreach (var preset in new[] { ExpressionPreset.Happy, ExpressionPreset.Angry, ExpressionPreset.Sad, ExpressionPreset.Relaxed, ExpressionPreset.Blink, ExpressionPreset.BlinkLeft, ExpressionPreset.BlinkRight, ExpressionPreset.Aa })
        {
            var expression = vrm.FindPreset(preset);
            Assert.NotNull(expression);
            Assert.NotEmpty(expression!.MorphTargetBinds);
        }
        // Surprised is looked up by name rather than through a preset.
        Assert.Contains(vrm.Expressions, e => e.Name == "Surprised" && e.MorphTargetBinds.Count > 0);
        Assert.NotEmpty(model.SpringBones!.Springs);
        Assert.All(model.SpringBones.Springs, s => Assert.NotEmpty(s.RootBones));
        Assert.All(model.Materials, m => Assert.Equal("VRM/MToon", m.Vrm0Properties?.Shader));
    }
}
