/*
 * Checks BundleBuilder from both ends: making a bundle from a folder and a JSON description, and
 * refusing input that would give a bad bundle. The Source and Description helpers lay out the
 * input in a temporary folder, with the description beside the source folder. FromDescription then
 * reads both, and the outcome is either a file that AssetBundle opens or a BundleException with a
 * fitting Reason.
 */
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Resources;

namespace Pomelin.Engine.Tests.Bundles;

public sealed class BundleBuilderTests : IDisposable
{
    private readonly TempFolder m_Folder = new();

    public void Dispose()
    {
        StaticState.ResetAll();
        m_Folder.Dispose();
    }

    /// <summary>
    /// Writes a file below the source folder, creating its parent folders first because
    /// WriteAllBytes does not.
    /// </summary>
    private string Source(string path, byte[] bytes)
    {
        var file = m_Folder.File(Path.Combine("source", path));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>
    /// Uses one fixed file name, so a second call in the same test replaces the first description.
    /// </summary>
    private string Description(string json)
    {
        var file = m_Folder.File("description.json");
        File.WriteAllText(file, json);
        return file;
    }

    [Fact]
    public void Bundle_from_a_folder_and_description_opens_with_every_asset()
    {
        Source("clips/wave.clip", BundleFixtures.ClipBytes);
        Source("MotionObject.json", BundleFixtures.Text(BundleFixtures.MotionObjectJson));
        var description = Description("""
            {"name":"wave","assets":[
              {"name":"wave","kind":"humanoidClip","path":"clips/wave.clip"},
              {"name":"MotionObject","kind":"text","path":"MotionObject.json"}]}
            """);
        var output = m_Folder.File("wave.bundle");

        BundleBuilder.FromDescription(m_Folder.File("source"), description).WriteTo(output);

        using var bundle = AssetBundle.Open(output);
        Assert.Equal("wave", bundle.Name);
        // The clip bytes were made from a clip named guitar_play, so the name seen here comes from
        // the bundle's asset entry.
        Assert.Equal("wave", bundle.LoadAsset<AnimationClip>("wave", BundleAssetKind.HumanoidClip)!.Name);
        Assert.Equal(BundleFixtures.MotionObjectJson, bundle.LoadAsset<TextAsset>("MotionObject", BundleAssetKind.Text)!.Text);
    }

    [Fact]
    public void Same_input_gives_the_same_bytes()
    {
        // Two separate builds must agree byte for byte, so nothing that varies between runs, such
        // as a zip entry's time stamp, may get in.
        Assert.Equal(BundleFixtures.MotionBundle().ToBytes(), BundleFixtures.MotionBundle().ToBytes());
    }

    [Fact]
    public void Description_path_outside_the_source_folder_is_refused()
    {
        // The file really exists where ../secret.txt leads, so the refusal is due to the path and
        // not to a missing file.
        File.WriteAllText(m_Folder.File("secret.txt"), "secret");
        Source("a.txt", [1]);
        var description = Description("""{"name":"x","assets":[{"name":"s","kind":"text","path":"../secret.txt"}]}""");

        var failure = Assert.Throws<BundleException>(() => BundleBuilder.FromDescription(m_Folder.File("source"), description));
        Assert.Equal(BundleFailure.UnsafeEntryPath, failure.Reason);
    }

    /// <summary>
    /// The faults are an unknown kind, a missing asset list and text that is not JSON. The first
    /// case points to an existing file, so only its kind can be at fault.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"x","assets":[{"name":"s","kind":"script","path":"a.txt"}]}""")]
    [InlineData("""{"name":"x"}""")]
    [InlineData("not json")]
    public void Faulty_description_is_refused(string json)
    {
        Source("a.txt", [1]);

        var failure = Assert.Throws<BundleException>(() =>
            BundleBuilder.FromDescription(m_Folder.File("source"), Description(json)));
        Assert.Equal(BundleFailure.ManifestInvalid, failure.Reason);
    }

    [Fact]
    public void Builder_refuses_what_the_reader_would_refuse_and_keeps_the_earlier_file()
    {
        var output = m_Folder.File("kept.bundle");
        BundleFixtures.MotionBundle().WriteTo(output);
        var before = File.ReadAllBytes(output);

        // Both assets have the name a and the text kind. Adding them is accepted; the clash is
        // reported only when the bundle is written.
        var builder = new BundleBuilder("twice").AddText("a", "a.txt", "1").AddText("a", "b.txt", "2");

        Assert.Equal(BundleFailure.ManifestInvalid, Assert.Throws<BundleException>(() => builder.WriteTo(output)).Reason);
        // The check must come before the target is touched, so a failed build leaves the earlier
        // bundle unchanged.
        Assert.Equal(before, File.ReadAllBytes(output));
        Assert.Equal(BundleFailure.UnsafeEntryPath, Assert.Throws<BundleException>(() =>
            new BundleBuilder("up").AddText("a", "../a.txt", "1").ToBytes()).Reason);
    }
}
