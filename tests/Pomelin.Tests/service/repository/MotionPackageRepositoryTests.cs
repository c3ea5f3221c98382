/*
 * Runs the loading of owned motion packages against a test bed that holds a web service, a
 * preferences store, a data folder and a bundle cache. A test signs a user in with JSON packages
 * or stays signed out, calls the controller's load through the bed, then reads the outcome from
 * the static repository instances, the document under KEY, the recorded requests and the log.
 * Disposing the bed's service is how a test goes offline, so sign-in and bundle downloads have to
 * come before that.
 */
using System.Text.Json.Nodes;
using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Service.Controller;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Service.Entity;
using Pomelin.Tests.WebApp.Client;

namespace Pomelin.Tests.Service.Repository;

public class MotionPackageRepositoryTests : IDisposable
{
    private const string KEY = "pomelin_owned_motion_packages";
    private const string PACKAGE_A = "aaaaaaaa-0000-4000-8000-000000000001";
    private const string PACKAGE_B = "bbbbbbbb-0000-4000-8000-000000000002";
    private const string SHARED_MOTION = "cccccccc-0000-4000-8000-000000000003";
    private const string SET_ID = "dddddddd-0000-4000-8000-000000000004";

    private readonly WebAppTestBed m_Bed = new();
    private readonly MotionPackageController m_Controller = new();

    public MotionPackageRepositoryTests() => MotionTestBundles.Install(m_Bed);

    public void Dispose() => m_Bed.Dispose();

    private static MotionPackageRepository Packages => MotionPackageRepository.Instance!;

    private static List<MotionAnimationClip> Clips => MotionAnimationClipRepository.Instance!.LoadedMotionAnimationClips;

    private void Load() => m_Bed.Run(() => m_Controller.Load());

    /// <summary>
    /// The clip name "dance" matches the one the tests pass to MotionTestBundles.Serve, so a
    /// converted motion can find its clip in the bundle. The id needs at least four characters
    /// because of the slice: SHARED_MOTION gives the name "Dance cccc".
    /// </summary>
    private JsonObject MotionJson(string id, string bundle) => new()
    {
        ["id"] = id, ["category"] = 0, ["kind"] = "short", ["animationClipName"] = "dance", ["name"] = "Dance " + id[..4],
        ["icon"] = m_Bed.Service.FileUrl("motion.png"), ["asset"] = bundle, ["assetVersion"] = 1, ["isLoop"] = false,
    };

    /// <summary>
    /// Motions are deep-cloned because a JsonNode can have one parent only; putting the same motion
    /// object into two packages would otherwise throw. The locomotion set has the same SET_ID
    /// whatever the package, which lets a test check sharing, and it is present in the JSON even
    /// when hasBonus is false.
    /// </summary>
    private JsonObject PackageJson(string id, string thumbnail, bool hasBonus, params JsonObject[] motions) => new()
    {
        ["id"] = id,
        ["name"] = new JsonObject { ["en"] = "Pack " + id[..4], ["ja"] = "パック" },
        ["thumbnail"] = thumbnail,
        ["icon"] = m_Bed.Service.FileUrl("icon.png"),
        ["consumptionPoint"] = 100,
        ["hasBonus"] = hasBonus,
        ["createdAt"] = 1700000000,
        ["motions"] = new JsonArray(motions.Select(m => (JsonNode)m.DeepClone()).ToArray()),
        ["locomotionSet"] = new JsonObject
        {
            ["id"] = SET_ID, ["type"] = 0, ["name"] = new JsonObject { ["en"] = "Walk", ["ja"] = "歩き" },
            ["icon"] = "Textures/Icon/" + SET_ID, ["motions"] = new JsonArray(),
        },
    };

    /// <summary>
    /// Called without packages, it still signs the user in, which takes the load down the service
    /// path instead of the signed-out one.
    /// </summary>
    private void SignInWithPackages(params JsonObject[] packages)
    {
        var user = m_Bed.Service.AddUser("a@example.com", "secret-1");
        user.OwnedMotionPackages.AddRange(packages);
        m_Bed.SignIn(user);
    }

    [Fact]
    public void Before_sign_in_the_two_built_in_packages_load_from_content_and_are_stored()
    {
        Load();

        var packages = Packages.LoadedMotionPackages!;
        Assert.Equal(new[] { Constants.MOTION_PACKAGE_ID_DEFAULT_MOTION, Constants.MOTION_PACKAGE_ID_SKATEBOARD },
            packages.Select(p => p.Id));
        // Built-in packages have no downloaded pictures and no asset bundles; together with the
        // empty request list below, this shows that signed-out loading stays off the network.
        Assert.All(packages, p => Assert.Equal(("", ""), (p.ThumbnailFile, p.IconFile)));
        Assert.All(packages.SelectMany(p => p.Motions), c => Assert.Null(c.AssetBundle));
        Assert.All(packages[0].Motions, c => Assert.NotNull(c.AnimationClip));
        Assert.Contains(packages[1].Motions, c => c.MotionId == Constants.MOTION_ID_JUMP);
        Assert.Empty(m_Bed.Service.Requests);
        Assert.Equal(JsonProfile.StoredDocument.Serialize(packages), m_Bed.Preferences.Get(KEY));
        Assert.Equal(2, LocomotionSetRepository.Instance!.GetOwnedLocomotionSets().Count);
    }

    [Fact]
    public void Signed_in_packages_follow_the_built_ins_and_share_one_instance_per_motion_and_set()
    {
        var bundle = MotionTestBundles.Serve(m_Bed, "shared.bundle", "dance");
        m_Bed.Service.AddFile("icon.png", new Texture2D(1, 1).EncodeToPng());
        m_Bed.Service.AddFile("thumb.jpg", new Texture2D(1, 1).EncodeToPng());
        var shared = MotionJson(SHARED_MOTION, bundle);
        // The two packages differ in what matters here: A has a thumbnail address ending in .jpg
        // and the bonus, B has an address without an extension and no bonus. Motion and locomotion
        // set are the same in both.
        SignInWithPackages(
            PackageJson(PACKAGE_A, m_Bed.Service.FileUrl("thumb.jpg"), hasBonus: true, shared),
            PackageJson(PACKAGE_B, m_Bed.Service.FileUrl("thumb"), hasBonus: false, shared));

        Load();

        var packages = Packages.LoadedMotionPackages!;
        Assert.Equal(new[] { Constants.MOTION_PACKAGE_ID_DEFAULT_MOTION, Constants.MOTION_PACKAGE_ID_SKATEBOARD, PACKAGE_A, PACKAGE_B },
            packages.Select(p => p.Id));
        var a = packages[2];
        var b = packages[3];
        // Assert.Same compares references: both packages must hold one clip object, which is why
        // the clip list has a single entry and the bundle was requested once.
        Assert.Same(Assert.Single(a.Motions), Assert.Single(b.Motions));
        Assert.Single(Clips, c => c.MotionId == SHARED_MOTION);
        Assert.Equal(1, MotionTestBundles.RequestsFor(m_Bed, "shared.bundle"));
        // The file name is the package id, a fixed suffix and the extension taken from the
        // address, so thumb.jpg becomes the id followed by "-motion_package.jpg".
        Assert.Equal((PACKAGE_A + "-motion_package.jpg", PACKAGE_A + "-motion_package_icon.png"), (a.ThumbnailFile, a.IconFile));
        Assert.True(File.Exists(Path.Combine(m_Bed.DataFolder, a.ThumbnailFile)));
        // An address without an extension of a picture gives no file name, so that picture is skipped.
        Assert.Equal("", b.ThumbnailFile);
        // B's JSON did carry a set, but with hasBonus false it is not attached to the package.
        Assert.Null(b.LocomotionSet);
        Assert.Equal(SET_ID, a.LocomotionSet!.Id);
        Assert.Equal(new[] { "f8a8699a-cbb2-4233-94f9-c0c0866f8a51", "d68c9ca4-4fb5-408d-a834-bb57660ff91a", SET_ID },
            LocomotionSetRepository.Instance!.GetOwnedLocomotionSets().Select(s => s.Id));
        // The service sends createdAt in Unix seconds and the entity holds local time, so the
        // expected value is converted too and the test passes in any time zone.
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(1700000000).LocalDateTime, a.CreatedAt);
    }

    [Fact]
    public void Offline_on_a_fresh_start_the_stored_copy_loads_again_from_the_bundle_cache()
    {
        var bundle = MotionTestBundles.Serve(m_Bed, "shared.bundle", "dance");
        SignInWithPackages(PackageJson(PACKAGE_A, "", hasBonus: true, MotionJson(SHARED_MOTION, bundle)));
        // What an earlier run left: the bundle in the cache and the stored packages.
        m_Bed.Run(() => MotionDownloads.BundleCache.LoadAsync(bundle, 1)).Dispose();
        // The stored package covers both sources of clips: the dance comes from the cached bundle,
        // while the walk names a content path and has no bundle version.
        var stored = new MotionPackage
        {
            Id = PACKAGE_A,
            HasBonus = true,
            Motions = { new MotionAnimationClip { MotionId = SHARED_MOTION, Asset = bundle, AssetVersion = 1, AnimationClipName = "dance" } },
            LocomotionSet = new LocomotionSet
            {
                Id = SET_ID,
                MotionsAnimationClips = { new MotionAnimationClip { MotionId = "walk", Asset = "Motions/Normal/walk_fwd", Category = MotionCategory.Locomotion } },
            },
        };
        m_Bed.Preferences.Set(KEY, JsonProfile.StoredDocument.Serialize(new List<MotionPackage> { stored }));
        m_Bed.Service.Dispose();

        Load();

        // A readable stored copy is taken as the whole list, so the built-in packages are not
        // added in front of it.
        var package = Assert.Single(Packages.LoadedMotionPackages!);
        Assert.NotNull(Assert.Single(package.Motions).AnimationClip);
        // Loading swaps the deserialized clip and set for the instances the repositories hold, so
        // sharing by reference also holds after an offline start.
        Assert.Same(Clips.Single(c => c.MotionId == SHARED_MOTION), package.Motions[0]);
        Assert.Same(LocomotionSetRepository.Instance!.Find(SET_ID), package.LocomotionSet);
        Assert.NotNull(package.LocomotionSet!.MotionsAnimationClips[0].AnimationClip);
        Assert.Contains(m_Bed.LogSink.Entries, e => e.Message.StartsWith("Failed to load motion packages from the server side."));
    }

    /// <summary>
    /// The documents fail in different ways: "{broken" does not parse, while "null" is valid JSON
    /// that yields no list. Both must end in the built-in packages.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{broken")]
    [InlineData("null")]
    public void With_neither_the_service_nor_a_stored_copy_the_built_in_packages_are_used(string document)
    {
        SignInWithPackages();
        m_Bed.Preferences.Set(KEY, document);
        m_Bed.Service.Dispose();

        Load();

        Assert.Equal(new[] { Constants.MOTION_PACKAGE_ID_DEFAULT_MOTION, Constants.MOTION_PACKAGE_ID_SKATEBOARD },
            Packages.LoadedMotionPackages!.Select(p => p.Id));
        Assert.StartsWith("Failed to load motion packages from the local data.",
            Assert.Single(m_Bed.LogSink.Entries, e => e.Level == LogLevel.Error).Message);
        // The fallback is not saved, so the unusable document stays in the store as it was.
        Assert.Equal(document, m_Bed.Preferences.Get(KEY));
    }

    [Fact]
    public void Offline_with_packages_held_load_and_reset_keep_the_list_and_save_nothing()
    {
        SignInWithPackages();
        Load();
        var held = Packages.LoadedMotionPackages!;
        m_Bed.Service.Dispose();

        Load();
        // The same list object must remain, not an equal copy: a failed load leaves what is held
        // untouched and does not fall back to the store or the built-ins.
        Assert.Same(held, Packages.LoadedMotionPackages);

        m_Bed.Run(() => Packages.Reset());
        Assert.Same(held, Packages.LoadedMotionPackages);
        // The key is still absent after two loads and a reset, the first load having run with the
        // service up. Here a signed-in load keeps its packages in memory without writing them.
        Assert.False(m_Bed.Preferences.Has(KEY));
    }

    [Fact]
    public void Overlapping_conversions_of_one_motion_end_with_one_clip_loaded_once()
    {
        var bundle = MotionTestBundles.Serve(m_Bed, "shared.bundle", "dance");
        var motion = JsonProfile.StoredDocument.Deserialize<Pomelin.WebApp.Model.Motion>(MotionJson(SHARED_MOTION, bundle).ToJsonString())!;
        var repository = MotionAnimationClipRepository.Instance!;

        // Three conversions of one motion overlap: one through the single overload and two through
        // a list that repeats it. A check for an existing clip that ignored conversions still
        // under way would let duplicates through, giving more than one clip or request.
        m_Bed.Run(() => Task.WhenAll(
            repository.ConvertAndAddIfNotIncluded(motion),
            repository.ConvertAndAddIfNotIncluded(new List<Pomelin.WebApp.Model.Motion> { motion, motion })));

        Assert.NotNull(Assert.Single(Clips).AnimationClip);
        Assert.Equal(1, MotionTestBundles.RequestsFor(m_Bed, "shared.bundle"));
    }

    [Fact]
    public void The_catalogue_is_built_fresh_from_the_service()
    {
        var bundle = MotionTestBundles.Serve(m_Bed, "shared.bundle", "dance");
        m_Bed.Service.CatalogueMotionPackages.Add(PackageJson(PACKAGE_B, "", hasBonus: true, MotionJson(SHARED_MOTION, bundle)));
        SignInWithPackages();

        var catalogue = m_Bed.Run(() => m_Controller.GetMotionPackagesInStore());

        Assert.Contains(catalogue, p => p.Id == PACKAGE_B && p.Motions.Single().AnimationClip is not null);
        Assert.Contains(Clips, c => c.MotionId == SHARED_MOTION);
        // Browsing the store adds clips to the shared clip list but must not make the package
        // owned. Load has not run here, so the owned list may be null, which counts as not
        // containing it.
        Assert.False(Packages.LoadedMotionPackages?.Any(p => p.Id == PACKAGE_B) ?? false);
    }
}
