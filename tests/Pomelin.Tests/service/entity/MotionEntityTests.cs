/*
 * Checks how motion and locomotion set models become entities with a clip, an icon file and a
 * stored JSON form. MotionTestBundles.Install first points the app at the content folder and at a
 * bundle cache of the test's own. Serve then puts a bundle on the fake service, BundleMotion wraps
 * its address in a Motion, and MotionAnimationClipFactory.Create loads the result. RequestsFor
 * counts the downloads, which is how the tests tell a cached or skipped file from a fetched one.
 */
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Json;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;
using Pomelin.Service.Entity;
using Pomelin.Tests.WebApp.Client;
using Pomelin.WebApp.Model;

namespace Pomelin.Tests.Service.Entity;

public class MotionEntityTests : IDisposable
{
    private const string MOTION_ID = "0f6b7e1c-2222-4c5e-9d7a-000000000001";

    private readonly WebAppTestBed m_Bed = new();

    /// <summary>
    /// Install sets static members that the loading code reads, so it has to run before a test
    /// creates a clip.
    /// </summary>
    public MotionEntityTests() => MotionTestBundles.Install(m_Bed);

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// Encodes a real 2 by 2 picture, so the icon download receives a valid PNG.
    /// </summary>
    private byte[] Png => new Texture2D(2, 2).EncodeToPng();

    /// <summary>
    /// Category 0 is a normal motion with an icon, 1 a locomotion clip. The clip name is fixed, so
    /// a bundle has to be served with "dance" inside for the clip to be found. The icon address is
    /// filled in even when no test has put dance.png on the service.
    /// </summary>
    private Motion BundleMotion(string asset, int category = 0, string id = MOTION_ID) => new()
    {
        Id = id,
        Category = category,
        Kind = category == 0 ? "short" : "walk",
        AnimationClipName = "dance",
        Name = "Dance",
        Icon = m_Bed.Service.FileUrl("dance.png"),
        Asset = asset,
        AssetVersion = 3,
        IsLoop = true,
    };

    /// <summary>
    /// An empty asset is simply no address. Plain http passes here for any host; the refusal of
    /// other hosts comes later, at the download.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a.bundle", true)]
    [InlineData("HTTPS://example.com/a.bundle", true)]
    [InlineData("Http://127.0.0.1/a", true)]
    [InlineData("Motions/Normal/human_jump", false)]
    [InlineData("", false)]
    public void An_asset_is_an_address_when_it_begins_with_http_in_any_case(string asset, bool isUrl) =>
        Assert.Equal(isUrl, MotionAnimationClip.IsUrl(asset));

    [Fact]
    public void A_resource_clip_loads_from_content_keeps_its_icon_and_ignores_dispose()
    {
        var motion = new Motion
        {
            Id = "bef5b6b7-32df-4274-94ca-b0cec9659620", Category = 0, Kind = "short", AnimationClipName = "human_jump",
            Name = "human_jump", Icon = "Textures/Icon/bef5b6b7-32df-4274-94ca-b0cec9659620", Asset = "Motions/Normal/human_jump",
        };

        var clip = m_Bed.Run(() => MotionAnimationClipFactory.Create(motion), realIo: false);

        Assert.NotNull(clip.AnimationClip);
        Assert.Null(clip.AssetBundle);
        Assert.Equal(motion.Icon, clip.IconFile);
        // A built-in clip has no bundle to unload, so Dispose must leave it usable.
        clip.Dispose();
        Assert.NotNull(clip.AnimationClip);
        Assert.Empty(m_Bed.Service.Requests);
    }

    [Fact]
    public void A_missing_resource_or_clip_name_is_no_error()
    {
        var clip = new MotionAnimationClip { Asset = "Motions/Normal/no_such_clip" };
        m_Bed.Run(() => clip.LoadAnimationClip(), realIo: false);
        Assert.Null(clip.AnimationClip);

        // The bundle holds its clip under another name than the one asked for below, so the bundle
        // loads while the clip stays null.
        var url = MotionTestBundles.Serve(m_Bed, "other.bundle", "something_else");
        var fromBundle = new MotionAnimationClip { Asset = url, AnimationClipName = "dance" };
        m_Bed.Run(() => fromBundle.LoadAnimationClip());
        Assert.Null(fromBundle.AnimationClip);
        Assert.NotNull(fromBundle.AssetBundle);
    }

    [Fact]
    public void A_normal_bundle_clip_downloads_its_icon_once_and_survives_the_bundle_unload()
    {
        m_Bed.Service.AddFile("dance.png", Png);
        var url = MotionTestBundles.Serve(m_Bed, "dance.bundle", "dance");

        var clip = m_Bed.Run(() => MotionAnimationClipFactory.Create(BundleMotion(url)));
        // The same motion a second time: neither its icon nor its bundle may be requested again.
        var again = m_Bed.Run(() => MotionAnimationClipFactory.Create(BundleMotion(url)));

        // The stored name begins with a slash and is relative to the data folder, where the next
        // check finds the file.
        Assert.Equal("/" + MOTION_ID + "-motion.png", clip.IconFile);
        Assert.True(File.Exists(Path.Combine(m_Bed.DataFolder, MOTION_ID + "-motion.png")));
        Assert.Equal(1, MotionTestBundles.RequestsFor(m_Bed, "dance.png"));
        // The same address and version comes from the cache.
        Assert.Equal(1, MotionTestBundles.RequestsFor(m_Bed, "dance.bundle"));
        // Category 0 has become MotionCategory.Normal, and the version is compared as an unsigned
        // number, hence 3u.
        Assert.Equal((MotionCategory.Normal, "short", "dance", true, 3u),
            (clip.Category, clip.Kind, clip.AnimationClipName, clip.IsLoop, clip.AssetVersion));

        // Held in a local so that its state can still be asked after the clip has been disposed.
        var bundle = clip.AssetBundle!;
        Assert.NotNull(clip.AnimationClip);
        clip.Dispose();
        Assert.False(bundle.IsLoaded);
        Assert.NotNull(clip.AnimationClip);
        // Disposing the same clip twice must be harmless.
        clip.Dispose();
        again.Dispose();
    }

    [Fact]
    public void A_new_bundle_version_is_downloaded_again_and_replaces_the_cached_one()
    {
        var url = MotionTestBundles.Serve(m_Bed, "dance.bundle", "dance");
        // Category 1 keeps icon downloads out of this test.
        var motion = BundleMotion(url, category: 1);

        m_Bed.Run(() => MotionAnimationClipFactory.Create(motion)).Dispose();
        // The address stays the same and only the version goes from 3 to 4, so the version alone
        // must cause the new download.
        motion.AssetVersion = 4;
        var newer = m_Bed.Run(() => MotionAnimationClipFactory.Create(motion));

        Assert.Equal(2, MotionTestBundles.RequestsFor(m_Bed, "dance.bundle"));
        Assert.NotNull(newer.AnimationClip);
        // One file left in the cache folder set by Install means that version 3 was removed when
        // version 4 came in.
        Assert.Single(Directory.GetFiles(Path.Combine(m_Bed.Folder, "bundles")));
        newer.Dispose();
    }

    [Fact]
    public void A_locomotion_bundle_clip_has_no_icon_file_and_downloads_no_icon()
    {
        var url = MotionTestBundles.Serve(m_Bed, "walk.bundle", "dance");

        var clip = m_Bed.Run(() => MotionAnimationClipFactory.Create(BundleMotion(url, category: 1)));

        // The motion does carry an icon address; it is the locomotion category that leaves it
        // unused.
        Assert.Equal("", clip.IconFile);
        Assert.Equal(0, MotionTestBundles.RequestsFor(m_Bed, "dance.png"));
        Assert.NotNull(clip.AnimationClip);
    }

    /// <summary>
    /// The icon file is named after the id, as in id + "-motion.png". An id with separators would
    /// lead to another folder, and an empty one would name no motion, so the icon is left out while
    /// the clip still loads.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("a/b")]
    [InlineData("")]
    public void An_id_unfit_for_a_file_name_skips_the_icon(string id)
    {
        // The picture is available, so a missing request can only be due to the id.
        m_Bed.Service.AddFile("dance.png", Png);
        var url = MotionTestBundles.Serve(m_Bed, "dance.bundle", "dance");

        var clip = m_Bed.Run(() => MotionAnimationClipFactory.Create(BundleMotion(url, id: id)));

        Assert.Equal("", clip.IconFile);
        Assert.Equal(0, MotionTestBundles.RequestsFor(m_Bed, "dance.png"));
        Assert.NotNull(clip.AnimationClip);
    }

    [Fact]
    public void A_broken_icon_skips_the_picture_but_a_failed_bundle_fails_the_clip()
    {
        var url = MotionTestBundles.Serve(m_Bed, "dance.bundle", "dance");

        // dance.png was not put on the service in this test, so the icon download fails. That is
        // logged and the clip is still delivered.
        var clip = m_Bed.Run(() => MotionAnimationClipFactory.Create(BundleMotion(url)));
        Assert.NotNull(clip.AnimationClip);
        Assert.Contains(m_Bed.LogSink.Entries, e => e.Message.StartsWith("Failed to download the picture " + MOTION_ID));

        // Without its bundle a clip has nothing to play, so here the error reaches the caller.
        m_Bed.Fails<BundleException>(() => MotionAnimationClipFactory.Create(BundleMotion(m_Bed.Service.FileUrl("missing.bundle"))));
        // Plain http to another host is refused before any request.
        m_Bed.Fails<BundleException>(() => MotionAnimationClipFactory.Create(BundleMotion("http://example.com/a.bundle")));
    }

    [Fact]
    public void A_stored_clip_has_the_ten_fields_and_reads_back_unloaded()
    {
        var clip = new MotionAnimationClip(new Motion { Id = "m", Category = 1, Asset = "Motions/Normal/human_jump" }, "icon");
        // Loaded before it is stored, so the test can show that the clip itself does not get into
        // the JSON.
        m_Bed.Run(() => clip.LoadAnimationClip(), realIo: false);

        var json = JsonProfile.StoredDocument.Serialize(clip);
        var back = JsonProfile.StoredDocument.Deserialize<MotionAnimationClip>(json)!;

        // Compared as exact text: field names, their order, the category as a number and empty
        // strings for unset fields are all part of the stored format.
        Assert.Equal("{\"MotionId\":\"m\",\"Category\":1,\"Kind\":\"\",\"AnimationClipName\":\"\",\"Name\":\"\",\"Icon\":\"\"," +
            "\"IconFile\":\"icon\",\"Asset\":\"Motions/Normal/human_jump\",\"AssetVersion\":0,\"IsLoop\":false}", json);
        Assert.Null(back.AnimationClip);
        Assert.Null(back.AssetBundle);
        Assert.Equal(MotionCategory.Locomotion, back.Category);
    }

    [Fact]
    public void Locomotion_sets_are_the_same_set_by_id_and_named_in_the_user_language()
    {
        var a = new LocomotionSet(new LocomotionSetModel
        {
            Id = "set-1", Type = 2, Name = new Name { En = "Board", Ja = "ボード" }, Icon = "Textures/Icon/x",
        });
        // Shares only the id with the first set; name, type and icon differ, yet the two must be
        // equal and give the same hash code.
        var b = new LocomotionSet { Id = "set-1", Names = { ["en"] = "Other" } };

        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.Single(new[] { a, b }.Distinct());
        // Ids are compared with regard to case.
        Assert.NotEqual(a, new LocomotionSet { Id = "SET-1" });
        // A set without an id must hash to 0 instead of throwing.
        Assert.Equal(0, new LocomotionSet { Id = null! }.GetHashCode());
        // Type 2 becomes Skateboard, and an icon that is no address is taken over unchanged as the
        // icon file.
        Assert.Equal(("Textures/Icon/x", LocomotionType.Skateboard), (a.IconFile, a.Type));
        Assert.Equal("Board", a.Name);
        // The name is looked up at each read, so the same object answers in Japanese once the
        // language changes.
        LocalizationService.CurrentLanguage = Languages.Japanese;
        Assert.Equal("ボード", a.Name);
    }

    [Fact]
    public void A_locomotion_set_icon_from_an_address_is_named_before_it_arrives()
    {
        m_Bed.Service.AddFile("set.png", Png);
        const string id = "d68c9ca4-4fb5-408d-a834-bb57660ff91a";

        var file = Path.Combine(m_Bed.DataFolder, id + "-locomotion_set.png");
        LocomotionSet? set = null;

        m_Bed.Run(() =>
        {
            // The constructor starts the download but cannot be awaited. The file name must be set
            // as soon as it returns, and Wait.Until then keeps the run going until the picture is
            // on disk.
            set = new LocomotionSet(new LocomotionSetModel { Id = id, Icon = m_Bed.Service.FileUrl("set.png") });
            Assert.Equal(id + "-locomotion_set.png", set.IconFile);
            return Wait.Until(() => File.Exists(file));
        });

        Assert.True(File.Exists(file));
    }
}
