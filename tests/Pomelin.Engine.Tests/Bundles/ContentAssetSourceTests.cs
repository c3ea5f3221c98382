/*
 * Checks ContentAssetSource, which loads loose files from a content folder through the same
 * LoadAsset calls as a bundle. The constructor fills a temporary folder with a clip, a text and a
 * texture before each test. Loads name a path without extension plus a kind, and end in one of
 * three ways: a decoded asset, null when no such file exists, or an UnsafeEntryPath failure when
 * the path could lead outside the folder.
 */
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;

namespace Pomelin.Engine.Tests.Bundles;

public sealed class ContentAssetSourceTests : IDisposable
{
    private readonly TempFolder m_Content = new();

    public ContentAssetSourceTests()
    {
        Write("Motions/Normal/human_jump.clip", BundleFixtures.ClipBytes);
        Write("Motions/Normal/MotionObject.json", BundleFixtures.Text(BundleFixtures.MotionObjectJson));
        Write("Textures/Icon/icon_pomelin.png", BundleFixtures.TwoByTwoPng());
    }

    public void Dispose()
    {
        StaticState.ResetAll();
        m_Content.Dispose();
    }

    /// <summary>
    /// Paths are relative to the content folder; missing parent folders are created first.
    /// </summary>
    private void Write(string path, byte[] bytes)
    {
        var file = m_Content.File(path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    [Fact]
    public void Built_in_assets_load_by_resource_path_and_kind_like_bundle_assets()
    {
        IAssetSource content = new ContentAssetSource(m_Content.Path);

        var clip = content.LoadAsset<AnimationClip>("Motions/Normal/human_jump", BundleAssetKind.HumanoidClip);
        // The asset's name is the last part of its path, not the guitar_play of the clip that the
        // bytes were made from.
        Assert.Equal("human_jump", clip!.Name);
        Assert.Equal(2.5f, clip.Length);
        Assert.Equal(BundleFixtures.MotionObjectJson,
            content.LoadAsset<TextAsset>("Motions/Normal/MotionObject", BundleAssetKind.Text)!.Text);
        Assert.Equal(2, content.LoadAsset<Texture2D>("Textures/Icon/icon_pomelin", BundleAssetKind.Texture)!.Width);
    }

    [Fact]
    public void Default_root_is_the_resource_store_content_folder()
    {
        // The source below is built without a path, so it must take its root from this setting.
        ResourceStore.ContentRoot = m_Content.Path;

        Assert.NotNull(new ContentAssetSource().LoadAsset("Motions/Normal/human_jump", BundleAssetKind.HumanoidClip));
    }

    /// <summary>
    /// The kind selects the file extension, so human_jump.clip is not found as text. A path that
    /// names a folder counts as missing too.
    /// </summary>
    [Theory]
    [InlineData("Motions/Normal/missing", BundleAssetKind.HumanoidClip)]
    [InlineData("Motions/Normal/human_jump", BundleAssetKind.Text)] // a file, but of another kind's extension
    [InlineData("Motions/Normal", BundleAssetKind.Text)]
    public void Missing_built_in_asset_is_none(string path, BundleAssetKind kind)
    {
        Assert.Null(new ContentAssetSource(m_Content.Path).LoadAsset(path, kind));
    }

    /// <summary>
    /// The third path goes down one folder and up two, ending beside the content folder. The last
    /// uses backslashes and is refused even though it contains no step upwards.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Motions/../../outside")]
    [InlineData("Motions\\Normal\\human_jump")]
    public void Resource_path_that_could_leave_the_content_folder_is_refused(string path)
    {
        // A file beside the content folder that a traversal would reach.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(m_Content.Path)!, "outside.txt"), [1]);
        try
        {
            var failure = Assert.Throws<BundleException>(() =>
                new ContentAssetSource(m_Content.Path).LoadAsset(path, BundleAssetKind.Text));
            Assert.Equal(BundleFailure.UnsafeEntryPath, failure.Reason);
        }
        finally
        {
            // This file lies outside the temporary folder, so Dispose would not remove it.
            File.Delete(Path.Combine(Path.GetDirectoryName(m_Content.Path)!, "outside.txt"));
        }
    }

    [Fact]
    public void Symbolic_link_out_of_the_content_folder_is_refused()
    {
        var outside = Directory.CreateTempSubdirectory("pomelin-outside-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
            // The path Linked/secret has no upward step and looks harmless as text. Only following
            // the link shows that it leaves the content folder.
            Directory.CreateSymbolicLink(m_Content.File("Linked"), outside);

            var failure = Assert.Throws<BundleException>(() =>
                new ContentAssetSource(m_Content.Path).LoadAsset("Linked/secret", BundleAssetKind.Text));
            Assert.Equal(BundleFailure.UnsafeEntryPath, failure.Reason);
        }
        finally
        {
            // The link's target is a folder of its own that Dispose does not cover, so it is
            // deleted here even when an assertion fails.
            Directory.Delete(outside, recursive: true);
        }
    }
}
