/*
 * Checks the prop bundle stored under the content folder and the guitar model the builder makes.
 * One test opens the bundle and goes from its manifest to the looping clip and the JSON prop list;
 * the other writes the guitar to GLB in memory and parses it back. xUnit creates the class anew
 * for each test, so each gets its own headless host, disposed afterwards.
 */
using System.Text.Json.Nodes;
using Pomelin.ContentBuilder.Props;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Resources;
using SharpGLTF.Schema2;

namespace Pomelin.ContentBuilder.Tests;

[Collection(EngineCollection.Name)]
public sealed class PropBundleTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void The_test_bundle_opens_and_lists_every_prop_its_icon_copy_the_clip_and_the_prop_list()
    {
        using var bundle = AssetBundle.Open(Path.Combine(RepositoryContent.Folder, "Bundles", PropBundle.BundleName + ".bundle"));

        Assert.Equal(PropBundle.BundleName, bundle.Name);
        foreach (var prop in new[] { "BassGuitar", "Hat", "Table" })
        {
            Assert.NotNull(bundle.Manifest.Find(prop, BundleAssetKind.Model));
            Assert.NotNull(bundle.Manifest.Find(prop + "AB", BundleAssetKind.Model));
        }
        var clip = Assert.IsType<AnimationClip>(bundle.LoadAsset(PropBundle.MotionName, BundleAssetKind.HumanoidClip));
        Assert.True(clip.IsLooping);
        var text = Assert.IsType<TextAsset>(bundle.LoadAsset("MotionObject", BundleAssetKind.Text));

        // The order of the list counts: the checks below take index 0 as the guitar, 1 as the hat
        // and 2 as the table.
        var list = JsonNode.Parse(text.Text)!.AsArray();
        Assert.Equal(new[] { "BassGuitar", "Hat", "Table" }, list.Select(o => o!["prefabName"]!.GetValue<string>()));
        Assert.Equal("BassGuitarLoader", list[0]!["loaderClassName"]!.GetValue<string>());
        Assert.Equal(10, list[1]!["bonePosition"]!.GetValue<int>());
        Assert.NotNull(list[2]!["petit"]);
    }

    [Fact]
    public void The_guitar_has_the_part_its_loader_keeps_at_full_size()
    {
        var model = ModelRoot.ParseGLB(Models.GlbWriter.Write(PropBundle.BassGuitar(1)));

        // The mesh is required too, since an empty node of that name would have nothing to show.
        Assert.Contains(model.LogicalNodes, n => n.Name == "BassGuitar_cl.010" && n.Mesh is not null);
    }
}
