/*
 * Covers opening an AssetBundle from disk and loading assets from it by name and kind. Most tests
 * write the motion bundle from BundleFixtures to a temporary folder and open it there. They then
 * check the decoded asset, a null for an asset that is not listed, or a BundleException whose
 * Reason names the failure. The last test alters a file behind an open bundle, and uses StoredZip
 * and IndexOf to find the bytes to change.
 */
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;

namespace Pomelin.Engine.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    private readonly TempFolder m_Folder = new();

    public void Dispose()
    {
        // Decoders are registered through a static class, so one left behind would change what the
        // other tests load. The reset prevents that.
        StaticState.ResetAll();
        m_Folder.Dispose();
    }

    /// <summary>
    /// Writes a fresh motion bundle and opens it. The caller owns the result and must dispose or
    /// unload it.
    /// </summary>
    private AssetBundle OpenMotionBundle()
    {
        var path = m_Folder.File("motion.bundle");
        BundleFixtures.MotionBundle().WriteTo(path);
        return AssetBundle.Open(path);
    }

    [Fact]
    public void Built_bundle_opens_with_its_manifest_and_gives_each_asset_by_kind()
    {
        using var bundle = OpenMotionBundle();

        Assert.Equal("guitar-v1", bundle.Name);
        // The five are the clip, the prop list, the model, the texture and the tag.
        Assert.Equal(5, bundle.Assets.Count);

        var props = bundle.LoadAsset<TextAsset>("MotionObject", BundleAssetKind.Text);
        Assert.NotNull(props);
        Assert.Equal(BundleFixtures.MotionObjectJson, props.Text);

        var label = bundle.LoadAsset<Texture2D>("Label", BundleAssetKind.Texture);
        Assert.NotNull(label);
        Assert.Equal((2, 2), (label.Width, label.Height));
        // The fixture painted this pixel red, so the colour has come through PNG encoding, the
        // bundle and decoding.
        Assert.Equal(new Color32(255, 0, 0, 255), label.GetPixel(0, 0));
        Assert.Equal("Label", label.Name);

        // Clips decode to clips; models come as named bytes until the importer registers a decoder.
        var clip = bundle.LoadAsset<AnimationClip>("guitar_play", BundleAssetKind.HumanoidClip);
        Assert.Equal(2.5f, clip!.Length);
        var model = bundle.LoadAsset<RawAsset>("Guitar", BundleAssetKind.Model);
        Assert.Equal(BundleFixtures.ModelBytes, model!.Bytes);
    }

    /// <summary>
    /// Name and kind together form the key, and a miss on either gives null without an exception.
    /// </summary>
    [Theory]
    [InlineData("missing_clip", BundleAssetKind.HumanoidClip)]
    [InlineData("guitar_play", BundleAssetKind.GenericClip)] // the right name under another kind
    [InlineData("MotionObject", BundleAssetKind.SceneDescription)]
    [InlineData("motionobject", BundleAssetKind.Text)] // names are exact
    public void Asset_missing_by_name_and_kind_is_none(string name, BundleAssetKind kind)
    {
        using var bundle = OpenMotionBundle();

        Assert.Null(bundle.LoadAsset(name, kind));
    }

    [Fact]
    public void Registered_decoder_decodes_its_kind_and_its_failure_is_a_bundle_error()
    {
        // This registration takes the place of the clip decoder that otherwise yields an
        // AnimationClip. Whatever the decoder returns is handed to the caller, here a string.
        BundleAssetDecoders.Register(BundleAssetKind.HumanoidClip, raw => "decoded " + raw.Name + " of " + raw.Bytes.Length);
        BundleAssetDecoders.Register(BundleAssetKind.Model, _ => throw new InvalidDataException("no meshes"));
        using var bundle = OpenMotionBundle();

        Assert.Equal("decoded guitar_play of " + BundleFixtures.ClipBytes.Length,
            bundle.LoadAsset<string>("guitar_play", BundleAssetKind.HumanoidClip));

        // An exception thrown by a decoder is wrapped: its message is carried over and the
        // exception itself becomes the inner one.
        var failure = Assert.Throws<BundleException>(() => bundle.LoadAsset("Guitar", BundleAssetKind.Model));
        Assert.Equal(BundleFailure.DecodeFailed, failure.Reason);
        Assert.Contains("no meshes", failure.Message);
        Assert.IsType<InvalidDataException>(failure.InnerException);
    }

    [Fact]
    public void Asset_of_another_type_than_asked_is_an_error_not_none()
    {
        using var bundle = OpenMotionBundle();

        // The asset exists and decodes to a TextAsset. Throwing here keeps null reserved for an
        // asset that is not in the bundle.
        var failure = Assert.Throws<BundleException>(() => bundle.LoadAsset<Texture2D>("MotionObject", BundleAssetKind.Text));
        Assert.Equal(BundleFailure.DecodeFailed, failure.Reason);
    }

    [Fact]
    public void Texture_that_does_not_decode_is_a_bundle_error()
    {
        var path = m_Folder.File("bad-texture.bundle");
        new BundleBuilder("bad").Add("Label", BundleAssetKind.Texture, "label.png", BundleFixtures.Text("not a png")).WriteTo(path);
        // Opening succeeds because the manifest describes these bytes correctly. The content is
        // decoded only on load, so that is where the failure appears.
        using var bundle = AssetBundle.Open(path);

        var failure = Assert.Throws<BundleException>(() => bundle.LoadAsset("Label", BundleAssetKind.Texture));
        Assert.Equal(BundleFailure.DecodeFailed, failure.Reason);
    }

    [Fact]
    public void Unloaded_bundle_refuses_loads_and_keeps_what_was_loaded()
    {
        var bundle = OpenMotionBundle();
        var props = bundle.LoadAsset<TextAsset>("MotionObject", BundleAssetKind.Text)!;

        bundle.Unload();
        // A second unload must do nothing and must not throw.
        bundle.Unload();

        Assert.False(bundle.IsLoaded);
        // The loaded text does not depend on the open archive, so it outlives the bundle.
        Assert.Equal(BundleFixtures.MotionObjectJson, props.Text);
        Assert.Throws<ObjectDisposedException>(() => bundle.LoadAsset("MotionObject", BundleAssetKind.Text));
    }

    [Fact]
    public void Asset_changed_on_disk_after_opening_is_caught_when_loaded()
    {
        // Same length, other bytes: the archive still reads, only the hash can tell.
        var path = m_Folder.File("stored.bundle");
        // Larger than the file stream's buffer, so the change is read from the disk.
        var original = BundleFixtures.Text(new string('A', 20_000));
        var builder = new BundleBuilder("stored");
        builder.Add("Tag", BundleAssetKind.Text, "tag.txt", original);
        // The manifest's size and hash describe the unpacked content, so they still hold after the
        // entries are stored without compression.
        var bytes = StoredZip(builder);
        File.WriteAllBytes(path, bytes);
        using var bundle = AssetBundle.Open(path);

        var at = IndexOf(bytes, original);
        // The bundle still has this file open, so the second handle must share both reading and
        // writing or opening it could fail.
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            // Halfway into the 20,000 bytes of the asset, one A becomes B. The zip headers and the
            // manifest stay as they were.
            file.Position = at + 10_000;
            file.Write(BundleFixtures.Text("B"));
        }

        var failure = Assert.Throws<BundleException>(() => bundle.LoadAsset("Tag", BundleAssetKind.Text));
        Assert.Equal(BundleFailure.HashMismatch, failure.Reason);
    }

    // The builder compresses; this copy stores the entries as they are, so a test can find the bytes in the file.
    private static byte[] StoredZip(BundleBuilder builder)
    {
        using var source = new MemoryStream(builder.ToBytes());
        using var input = new System.IO.Compression.ZipArchive(source, System.IO.Compression.ZipArchiveMode.Read);
        // Entries keep their names and order and are unpacked in full. ToArray runs the query at
        // once, while the input archive is still open.
        return BundleFixtures.Zip(System.IO.Compression.CompressionLevel.NoCompression, input.Entries.Select(e =>
        {
            using var s = e.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return (e.FullName, m.ToArray());
        }).ToArray());
    }

    /// <summary>
    /// Returns the offset of the first match. The loop bound keeps each slice inside the haystack,
    /// and a needle longer than the haystack skips the loop and throws. An empty needle matches at
    /// 0.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (var i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
            {
                return i;
            }
        }
        throw new InvalidOperationException("bytes not found");
    }
}
