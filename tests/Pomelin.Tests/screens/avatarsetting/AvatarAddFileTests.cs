/*
 * Checks adding an avatar through the file picker: plain models, zip archives, cancelled and
 * refused picks, a busy library, a file that does not import and one above the size limit. A test
 * opens the add screen, tells the fake picker what to answer, clicks the button, lets the app run,
 * and then looks at the stored avatars, the files on disk, the dialog or the logged events. The
 * answer must be set before the click. Picked files are made in a temporary folder of their own,
 * so copies made by the app can be told from the sources.
 */
using System.IO.Compression;
using Pomelin.Engine;
using Pomelin.Engine.Media;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Screens.AvatarSetting;

/// <summary>Adding an avatar from a file picked on the computer, in the running app.</summary>
public sealed class AvatarAddFileTests : IDisposable
{
    private readonly AvatarAddRun m_Run = new();
    private readonly string m_Picked = Directory.CreateTempSubdirectory("pomelin-picked-").FullName;

    public void Dispose()
    {
        m_Run.Dispose();
        Directory.Delete(m_Picked, recursive: true);
    }

    private static string Quill => RepositoryContent.File("Avatars/Quill/Quill.vrm");

    private static string Orvel => RepositoryContent.File("Avatars/Orvel/Orvel.glb");

    /// <summary>
    /// Lets a test choose the file name, which shows up again in the stored path. File.Copy throws
    /// when the name is taken, so a name can be used once per test.
    /// </summary>
    private string PickedCopy(string source, string name)
    {
        var path = Path.Combine(m_Picked, name);
        File.Copy(source, path);
        return path;
    }

    /// <summary>
    /// The wait comes last, so assertions after this call see the finished add. Tests that look at
    /// a dialog in the middle of things step the host by hand instead.
    /// </summary>
    private void PickAndWait(string path)
    {
        m_Run.App.FilePicker.WillPick(path);
        m_Run.Driver.Click("PickFileButton");
        m_Run.WaitForAdd();
    }

    [Fact]
    public void A_picked_vrm_with_no_creator_is_stored_as_current_with_its_meta_author_and_the_screen_goes_back()
    {
        m_Run.Open();
        var before = AvatarAddRun.Avatars.LoadedMyAvatars!.Count;

        PickAndWait(PickedCopy(Quill, "My Quill.vrm"));

        var added = Assert.Single(AvatarAddRun.AddedAvatars());
        Assert.Equal(before + 1, AvatarAddRun.Avatars.LoadedMyAvatars!.Count);
        Assert.Equal(added.AvatarId, AvatarAddRun.Avatars.CurrentMyAvatar!.AvatarId);
        // The test gives no creator, so this value has to come from the file's own meta data.
        Assert.Equal("brightfen, inc.", added.Creator);
        // The stored path is relative to the data folder and keeps the picked name up to an
        // underscore: My Quill.vrm gives a path starting with /My Quill_. WithPersistentDataPath
        // turns it into a full path for the check on disk.
        Assert.StartsWith("/My Quill_", added.FilePath, StringComparison.Ordinal);
        Assert.True(File.Exists(added.FilePath!.WithPersistentDataPath()));
        Assert.True(AvatarLibraryRun.Screen.IsActiveAndEnabled);
        Assert.Contains("avatar_add_from Local", m_Run.Events());
        Assert.Contains("avatar_added vrm", m_Run.Events());
        var request = Assert.Single(m_Run.App.FilePicker.Requests);
        // Compares sequences, so the order of the types counts as well.
        Assert.Equal(new[] { "model/x-fbx", "model/gltf+json", "model/gltf-binary", "application/zip", "model/x-vrm",
            "application/octet-stream" }, request.MimeTypes);
    }

    [Fact]
    public void A_cancelled_pick_does_nothing()
    {
        m_Run.Open();
        var files = m_Run.ModelFiles();

        m_Run.App.FilePicker.WillAnswer(FilePickStatus.Cancelled);
        m_Run.Driver.Click("PickFileButton");
        m_Run.WaitForAdd();

        Assert.Null(AvatarLibraryRun.DialogMessage());
        Assert.Empty(AvatarAddRun.AddedAvatars());
        Assert.Equal(files, m_Run.ModelFiles());
        Assert.True(AvatarAddRun.Screen.IsActiveAndEnabled);
    }

    [Fact]
    public void A_refused_permission_offers_the_settings_whose_button_only_closes_the_dialog()
    {
        m_Run.Open();

        m_Run.App.FilePicker.WillAnswer(FilePickStatus.PermissionRefused);
        m_Run.Driver.Click("PickFileButton");
        m_Run.Host.Step(3);

        Assert.Equal(ScriptLocalization.AvatarSetting.FileAccessPermission, AvatarLibraryRun.DialogMessage());
        // The search finds the label; the button to click is its parent.
        m_Run.Driver.Click(m_Run.Driver.FindByText(ScriptLocalization.AvatarSetting.OpenSettings).Transform.Parent!.GameObject);
        m_Run.Host.Step(3);
        Assert.Null(AvatarLibraryRun.DialogMessage());
        Assert.Empty(m_Run.App.Launcher.Launches);
        Assert.Empty(AvatarAddRun.AddedAvatars());
    }

    [Fact]
    public void A_file_picked_while_the_library_is_busy_gets_the_busy_message_and_is_not_copied()
    {
        m_Run.Open();
        var files = m_Run.ModelFiles();
        m_Run.Library.SignIn();
        // Keeps a sync open until Release, so the pick falls into the busy time.
        var gate = m_Run.Library.HoldASync();

        m_Run.App.FilePicker.WillPick(PickedCopy(Orvel, "robot.glb"));
        m_Run.Driver.Click("PickFileButton");
        m_Run.Host.Step(3);

        Assert.Equal(ScriptLocalization.AvatarSetting.ProcessingLoadedAvatarData, AvatarLibraryRun.DialogMessage());
        Assert.Equal(files, m_Run.ModelFiles());
        gate.Release();
        // Waiting for the idle state first gives an add that was merely put off the chance to
        // show.
        m_Run.App.RunUntil(() => AvatarAddRun.Avatars.Status == MyAvatarRepository.LoadedMyAvatarsOperationStatus.Idle);
        Assert.Empty(AvatarAddRun.AddedAvatars());
    }

    [Fact]
    public void A_zip_loads_the_vrm_outside_the_macos_folder_and_leaves_neither_archive_nor_extracted_copy()
    {
        m_Run.Open();
        var zip = Path.Combine(m_Picked, "pack.zip");
        // Both entries are loadable models with different creators, so LUMA below proves which one
        // was taken.
        ModelFiles.Zip(zip, ("__MACOSX/quill.vrm", Quill), ("avatar/luma.vrm", RepositoryContent.File("Avatars/Lumahare/lumahare.vrm")));

        PickAndWait(zip);

        var added = Assert.Single(AvatarAddRun.AddedAvatars());
        Assert.Equal("LUMA", added.Creator);
        Assert.StartsWith("/luma_", added.FilePath, StringComparison.Ordinal);
        // Names starting with orvel are left out of the comparison. What remains must be the added
        // model alone, so a leftover archive would fail here.
        Assert.Equal(new[] { Path.GetFileName(added.FilePath!) },
            m_Run.ModelFiles().Where(f => !f.StartsWith("orvel", StringComparison.Ordinal)));
        var cache = Path.Combine(m_Run.App.Folder, "cache");
        // A cache folder that does not exist counts as empty; enumerating it would throw.
        Assert.Empty(Directory.Exists(cache) ? Directory.EnumerateFiles(cache, "*.vrm", SearchOption.AllDirectories) : []);
        Assert.Contains("avatar_added vrm", m_Run.Events());
    }

    [Fact]
    public void A_zip_without_a_vrm_goes_to_the_model_importer_as_it_is()
    {
        m_Run.Open();
        var zip = Path.Combine(m_Picked, "robot.zip");
        ModelFiles.Zip(zip, ("robot/robot.glb", Orvel));

        PickAndWait(zip);

        var added = Assert.Single(AvatarAddRun.AddedAvatars());
        Assert.StartsWith("/robot_", added.FilePath, StringComparison.Ordinal);
        // Here the archive itself is stored, while a zip with a vrm ends up as the extracted
        // model.
        Assert.EndsWith(".zip", added.FilePath, StringComparison.Ordinal);
        Assert.Contains("avatar_added zip", m_Run.Events());
    }

    [Fact]
    public void A_zip_entry_leading_out_of_its_folder_is_refused_and_nothing_lands_outside()
    {
        m_Run.Open();
        var zip = Path.Combine(m_Picked, "evil.zip");
        // The entry name climbs three folders up, so extracting it as written would leave the
        // target folder.
        ModelFiles.Zip(zip, ("../../../evil.vrm", Quill));
        var files = m_Run.ModelFiles();

        PickAndWait(zip);

        Assert.Equal(ScriptLocalization.Error.AvatarLoadUnexpected + "(E004-00099)", AvatarLibraryRun.DialogMessage());
        Assert.Empty(AvatarAddRun.AddedAvatars());
        Assert.Equal(files, m_Run.ModelFiles());
        Assert.Empty(Directory.EnumerateFiles(m_Run.App.Folder, "evil*", SearchOption.AllDirectories));
        // The check before this one covers the app folder in depth; this one looks at just the top
        // level of its parent.
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(m_Run.App.Folder)!, "evil.vrm"));
    }

    [Fact]
    public void An_import_error_stores_nothing_keeps_the_screen_and_leaves_no_file()
    {
        m_Run.Open();
        var broken = Path.Combine(m_Picked, "broken.vrm");
        // Begins with the letters glTF but holds no model, so the failure comes from reading the
        // content.
        File.WriteAllBytes(broken, "glTF not really a model"u8.ToArray());
        var files = m_Run.ModelFiles();

        PickAndWait(broken);

        Assert.NotNull(AvatarLibraryRun.DialogMessage());
        Assert.Empty(AvatarAddRun.AddedAvatars());
        Assert.Equal(files, m_Run.ModelFiles());
        Assert.True(AvatarAddRun.Screen.IsActiveAndEnabled);
        Assert.DoesNotContain(m_Run.Events(), e => e.StartsWith("avatar_added", StringComparison.Ordinal));
        Assert.Null(AvatarLibraryRun.Avatar);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_above_the_service_limit_is_stored_and_current_and_only_a_signed_in_user_hears_of_the_limit(bool signedIn)
    {
        if (signedIn)
        {
            m_Run.Library.SignIn();
        }
        m_Run.Open();
        m_Run.App.Service.RecordBodies = false;
        var large = Path.Combine(m_Picked, "large.glb");
        // That is 250,000,000 bytes, reached by padding a loadable model, so its size is the one
        // thing out of the ordinary.
        ModelFiles.PaddedGlb(Orvel, large, 250L * 1000 * 1000);

        PickAndWait(large);

        var added = Assert.Single(AvatarAddRun.AddedAvatars());
        Assert.Equal(added.AvatarId, AvatarAddRun.Avatars.CurrentMyAvatar!.AvatarId);
        Assert.Equal(signedIn, added.IsFileSizeLimited);
        Assert.True(AvatarLibraryRun.Screen.IsActiveAndEnabled);
        // The add succeeds in both cases. Signed in, the avatar is flagged and the dialog carries
        // E004-00001; signed out, there is neither flag nor dialog.
        Assert.Equal(signedIn ? ScriptLocalization.AvatarSetting.FileSizeLimitaionMessage + "(E004-00001)" : null,
            AvatarLibraryRun.DialogMessage());
        Assert.True(File.Exists(added.FilePath!.WithPersistentDataPath()));
    }
}
