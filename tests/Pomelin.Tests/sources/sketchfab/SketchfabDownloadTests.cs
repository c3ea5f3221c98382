/*
 * Follows a Sketchfab model from its tile through the download to the avatar library, including
 * the ways this can fail. Tests put models and archives into the fake service, store a token, open
 * the add screen and tap a tile by its uid. They then check the stored avatars, the dialog and the
 * requests. Faults are scripted after the screen is open, so that they strike the download and not
 * the opening.
 */
using System.IO.Compression;
using System.Runtime.Versioning;
using Pomelin.Engine;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Shell;
using Pomelin.TestServers;
using Pomelin.TestServers.Sketchfab;
using Pomelin.Tests.Screens.AvatarSetting;

namespace Pomelin.Tests.Sources.Sketchfab;

/// <summary>The tiles of the Sketchfab results and the download step of a tapped model, in the running app.</summary>
[SupportedOSPlatform("linux")]
public sealed class SketchfabDownloadTests : IDisposable
{
    private readonly SketchfabBrowserRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    [Fact]
    public void A_tile_shows_the_third_thumbnail_or_the_last_of_fewer_its_name_and_its_archive_size()
    {
        foreach (var count in new[] { 1, 2, 3, 5 })
        {
            // Image i gets red 10 * (i + 1), so the colour tells which one was chosen: 30 is the
            // third.
            var images = Enumerable.Range(0, count).Select(i => m_Run.Fake.AddFile($"t{count}-{i}.png", AvatarAddRun.Icon((byte)(10 * (i + 1)))));
            // 3,000,000,000 bytes exceed a 32-bit int, and divided by 1024 three times they give
            // 2.79, shown as "2.8GB".
            m_Run.Fake.AddModel(new SketchfabModelRow("n" + count, "Images " + count)
            {
                Tags = new[] { "mixamo" }, Thumbnails = images.ToList(), ArchiveSize = 3_000_000_000,
            });
        }
        m_Run.Sketchfab.StoreSignedInToken();
        m_Run.OpenAddScreen();
        // PictureRed is -1 until a tile has its picture, so this waits for all four.
        m_Run.App.RunUntil(() => SketchfabBrowserRun.TileUids().All(uid => SketchfabBrowserRun.PictureRed(SketchfabBrowserRun.Tile(uid)) >= 0));

        Assert.Equal(new[] { 10, 20, 30, 30 }, new[] { 1, 2, 3, 5 }.Select(n => SketchfabBrowserRun.PictureRed(SketchfabBrowserRun.Tile("n" + n))));
        var tile = SketchfabBrowserRun.Tile("n5");
        Assert.Equal(("Images 5", "2.8GB"), (tile.nameText!.Text, tile.sizeText!.Text));
    }

    [Fact]
    public void A_tapped_model_with_a_failed_thumbnail_is_downloaded_stored_with_its_name_and_maker_and_the_hub_goes_back()
    {
        m_Run.AddDownloadableModel("fox", "Red Fox", "Fox Maker");
        // The address names a file that was not added to the fake, so fetching this thumbnail
        // fails while the other model stays usable.
        m_Run.Fake.AddModel(new SketchfabModelRow("other", "Other") { Tags = new[] { "mixamo" }, Thumbnails = new[] { m_Run.Fake.FileUrl("gone.png") } });
        m_Run.Sketchfab.StoreSignedInToken();
        m_Run.OpenAddScreen();

        m_Run.Click("SketchfabModel_fox");
        m_Run.WaitForShown();

        var added = Assert.Single(AvatarAddRun.AddedAvatars());
        Assert.Equal(("Red Fox", "Fox Maker"), (added.Name, added.Creator));
        Assert.Equal(added.AvatarId, AvatarAddRun.Avatars.CurrentMyAvatar!.AvatarId);
        Assert.False(AvatarAddRun.Screen.IsActiveAndEnabled);
        Assert.True(AvatarLibraryRun.Screen.IsActiveAndEnabled);
        Assert.Null(AvatarLibraryRun.DialogMessage());
        // The request for the download information carries the user's token; the archive request
        // below must not, and the archive's address must stay out of the log.
        Assert.StartsWith("Bearer sf-", Assert.Single(m_Run.Fake.RequestsTo("/v3/models/fox/download")).Header("Authorization"),
            StringComparison.Ordinal);
        Assert.Null(Assert.Single(m_Run.Fake.RequestsTo("/files/fox.zip")).Header("Authorization"));
        Assert.Equal(-1, SketchfabBrowserRun.PictureRed(SketchfabBrowserRun.Tile("other")));
        Assert.Contains(m_Run.App.LogSink.Entries, e => e.Message.Contains("thumbnail could not be fetched", StringComparison.Ordinal));
        Assert.DoesNotContain(m_Run.App.LogSink.Entries, e => e.Message.Contains("/files/fox.zip", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tap_while_the_library_syncs_shows_the_busy_message_and_downloads_nothing()
    {
        m_Run.AddDownloadableModel("fox", "Red Fox", "Fox Maker");
        m_Run.Sketchfab.StoreSignedInToken();
        m_Run.OpenAddScreen();
        m_Run.Library.SignIn();
        // Holds the sync open so that the tap falls inside it; the release at the end lets it
        // finish.
        var gate = m_Run.Library.HoldASync();

        m_Run.Click("SketchfabModel_fox");
        m_Run.App.Host.Step(3);

        Assert.Equal(ScriptLocalization.AvatarSetting.ProcessingLoadedAvatarData, AvatarLibraryRun.DialogMessage());
        Assert.Empty(m_Run.Fake.RequestsTo("/v3/models/fox/download"));
        gate.Release();
    }

    /// <summary>
    /// The two faults hit different steps, the information request and the archive's transfer, yet
    /// both must end in the same error code.
    /// </summary>
    public static TheoryData<string, FakeFault, string> DownloadFaults => new()
    {
        // case, the route that fails, how
        { "download information refused", FakeFault.Status(500, """{"detail":"down"}"""), "/v3/models/fox/download" },
        { "archive cut off", FakeFault.DropMidBody(), "/files/fox.zip" },
    };

    [Theory]
    [MemberData(nameof(DownloadFaults))]
    public void A_failed_download_shows_E004_20099_and_adds_nothing(string name, FakeFault fault, string path)
    {
        // The name just labels the case in the test results.
        _ = name;
        m_Run.AddDownloadableModel("fox", "Red Fox", "Fox Maker");
        m_Run.Sketchfab.StoreSignedInToken();
        m_Run.OpenAddScreen();
        m_Run.Fake.Script("GET", path, fault);

        m_Run.Click("SketchfabModel_fox");
        m_Run.WaitForShown();

        Assert.Equal(ScriptLocalization.Error.AvatarLoadUnexpected + "(E004-20099)", AvatarLibraryRun.DialogMessage());
        Assert.Empty(AvatarAddRun.AddedAvatars());
        Assert.True(AvatarAddRun.Screen.IsActiveAndEnabled);
    }

    [Fact]
    public void A_broken_archive_shows_only_the_loaders_import_error()
    {
        // The transfer itself succeeds, so the failure arises when the archive is loaded and not
        // in the download step.
        m_Run.AddDownloadableModel("fox", "Red Fox", "Fox Maker", "PK not really a zip"u8.ToArray());
        m_Run.Sketchfab.StoreSignedInToken();
        m_Run.OpenAddScreen();

        m_Run.Click("SketchfabModel_fox");
        m_Run.WaitForShown();

        // A single dialog proves that the download step adds no E004 message of its own to the
        // loader's.
        var message = Assert.Single(DialogMessages());
        Assert.DoesNotContain("E004-", message, StringComparison.Ordinal);
        Assert.Empty(AvatarAddRun.AddedAvatars());
    }

    [Fact]
    public void A_signed_in_users_archive_above_the_service_limit_is_stored_and_current_with_E004_20001()
    {
        // The padding is random and stored uncompressed, so the archive really grows by
        // 250,000,000 bytes.
        var archive = GltfArchive.FromGlb(File.ReadAllBytes(SketchfabBrowserRun.Orvel), CompressionLevel.NoCompression,
            "textures/padding.bin", 250L * 1000 * 1000);
        m_Run.AddDownloadableModel("big", "Big Fox", "Fox Maker", archive);
        // Both fakes stop recording bodies, which would otherwise keep copies of this large
        // archive in memory.
        m_Run.Fake.RecordBodies = false;
        m_Run.App.Service.RecordBodies = false;
        m_Run.Library.SignIn();
        m_Run.Sketchfab.StoreSignedInToken();
        m_Run.OpenAddScreen();

        m_Run.Click("SketchfabModel_big");
        m_Run.WaitForShown();

        var added = Assert.Single(AvatarAddRun.AddedAvatars());
        // The size limit does not undo the addition: the avatar is stored, flagged and made
        // current, and the dialog only informs the user.
        Assert.True(added.IsFileSizeLimited);
        Assert.Equal(added.AvatarId, AvatarAddRun.Avatars.CurrentMyAvatar!.AvatarId);
        Assert.Equal(ScriptLocalization.AvatarSetting.FileSizeLimitaionMessage + "(E004-20001)", AvatarLibraryRun.DialogMessage());
    }

    /// <summary>
    /// Lists all dialog texts found, so a test can notice a second dialog. The name is tested
    /// first, so the parent is read just for labels called "Message".
    /// </summary>
    private static List<string> DialogMessages() =>
        EngineObject.FindObjectsByType<Engine.UI.Text.Label>()
            .Where(l => l.GameObject.Name == "Message" && l.Transform.Parent!.Name.StartsWith("Dialog", StringComparison.Ordinal))
            .Select(l => l.Text).ToList();
}
