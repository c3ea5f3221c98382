/*
 * Checks adding an avatar from a link served by a test model server, and that an add is turned
 * away while the library is busy or another add is under way. AddLink enters the text and starts
 * the add, WaitForAdd lets it finish, and the assertions look at the stored avatars, the server's
 * request list, the data folder and the dialog. OfferEveryWayIn prepares the link's model and one
 * catalogue tile, and ComeInBy then uses one of the four ways. Models are registered with the
 * server before a link to them is followed.
 */
using Pomelin.Engine;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Shell;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Screens.AvatarSetting;

/// <summary>Adding an avatar from a link, and the one-add-at-a-time rule of the add screen, in the running app.</summary>
public sealed class AvatarAddLinkTests : IDisposable
{
    private readonly AvatarAddRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    private static string Orvel => RepositoryContent.File("Avatars/Orvel/Orvel.glb");

    private static string Quill => RepositoryContent.File("Avatars/Quill/Quill.vrm");

    /// <summary>Every file of the data folder, hidden ones of unfinished downloads included.</summary>
    private List<string> DataFiles() =>
        Directory.EnumerateFiles(m_Run.App.DataFolder).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToList();

    [Theory]
    [InlineData("plain")]
    [InlineData("share")]
    public void A_link_is_downloaded_stored_as_current_and_the_screen_goes_back(string form)
    {
        m_Run.Models.Add("robot.glb", File.ReadAllBytes(Orvel));
        m_Run.Open();
        var link = form == "plain" ? m_Run.Models.Url("robot.glb") : m_Run.Models.FileSharingLink("robot.glb");

        // Blanks around a pasted link are not part of it.
        m_Run.AddLink("  " + link + "\n");
        m_Run.WaitForAdd();

        var added = Assert.Single(AvatarAddRun.AddedAvatars());
        Assert.StartsWith("/robot_", added.FilePath, StringComparison.Ordinal);
        Assert.Equal(added.AvatarId, AvatarAddRun.Avatars.CurrentMyAvatar!.AvatarId);
        Assert.True(AvatarLibraryRun.Screen.IsActiveAndEnabled);
        Assert.Contains("avatar_add_from Url", m_Run.Events());
        Assert.Contains("avatar_added glb", m_Run.Events());
        // The server sees a different path for each form: the plain link under /models, the share
        // link under /s with dl=1 in the query.
        Assert.Contains(form == "plain" ? "/models/robot.glb" : "/s/robot.glb?dl=1", m_Run.Models.Requests);
    }

    [Fact]
    public void A_hostile_name_in_the_reply_header_stays_a_plain_file_in_the_data_folder()
    {
        // The link itself ends in x, so a stored name starting with evil has to come from the
        // reply header, with its folder parts dropped.
        m_Run.Models.Add("x", File.ReadAllBytes(Quill), "attachment; filename=\"../../../evil.vrm\"");
        m_Run.Open();

        m_Run.AddLink(m_Run.Models.Url("x"));
        m_Run.WaitForAdd();

        var added = Assert.Single(AvatarAddRun.AddedAvatars());
        Assert.StartsWith("/evil_", added.FilePath, StringComparison.Ordinal);
        Assert.Equal(m_Run.App.DataFolder, Path.GetDirectoryName(added.FilePath!.WithPersistentDataPath()));
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(m_Run.App.Folder)!, "evil*"));
    }

    /// <summary>
    /// Four ways to fall short of a web address: plain words, a path without a host, and the ftp
    /// and file schemes.
    /// </summary>
    [Theory]
    [InlineData("not a link")]
    [InlineData("/models/robot.glb")]
    [InlineData("ftp://127.0.0.1/robot.glb")]
    [InlineData("file:///etc/passwd")]
    public void A_link_that_is_no_web_address_is_E004_10001_with_the_spinner_gone_and_nothing_fetched(string link)
    {
        m_Run.Open();

        m_Run.AddLink(link);
        m_Run.WaitForAdd();

        Assert.Equal(ScriptLocalization.Error.AvatarLoadInvalidUrl + "(E004-10001)", AvatarLibraryRun.DialogMessage());
        Assert.False(AvatarAddRun.SpinnerShown);
        Assert.Empty(m_Run.Models.Requests);
        Assert.Empty(AvatarAddRun.AddedAvatars());
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_link_does_nothing(string link)
    {
        m_Run.Open();

        m_Run.AddLink(link);
        m_Run.WaitForAdd();

        Assert.Null(AvatarLibraryRun.DialogMessage());
        // Blank text is no error: it gives neither a dialog nor an add event, unlike the malformed
        // links above, which give E004-10001.
        Assert.DoesNotContain("avatar_add_from Url", m_Run.Events());
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("truncated")]
    [InlineData("missing")]
    public void A_failed_download_is_E004_10099_and_leaves_no_file_behind(string fault)
    {
        // The missing case has no branch: nothing is registered under the name, so the server has
        // no such model to give.
        switch (fault)
        {
            case "refused":
                m_Run.Models.AddRefused("robot.glb");
                break;
            case "truncated":
                m_Run.Models.AddTruncated("robot.glb", File.ReadAllBytes(Orvel));
                break;
        }
        m_Run.Open();
        // Uses DataFiles and not ModelFiles, so that the hidden remains of a cut-off download
        // would be noticed too.
        var files = DataFiles();

        m_Run.AddLink(m_Run.Models.Url("robot.glb"));
        m_Run.WaitForAdd();

        Assert.Equal(ScriptLocalization.Error.AvatarLoadUnexpected + "(E004-10099)", AvatarLibraryRun.DialogMessage());
        Assert.False(AvatarAddRun.SpinnerShown);
        // Compares names. The analytics log is left out on both sides, since it may first appear
        // between the two listings.
        Assert.Equal(files.Where(f => f != "analytics.jsonl"), DataFiles().Where(f => f != "analytics.jsonl"));
        Assert.Empty(AvatarAddRun.AddedAvatars());
        Assert.True(AvatarAddRun.Screen.IsActiveAndEnabled);
    }

    [Fact]
    public void A_downloaded_file_that_does_not_import_is_deleted_and_nothing_is_stored()
    {
        // The download itself succeeds here and the failure comes at import, when the file is
        // already on disk and has to be removed again.
        m_Run.Models.Add("broken.vrm", "glTF but no model"u8.ToArray());
        m_Run.Open();
        var files = m_Run.ModelFiles();

        m_Run.AddLink(m_Run.Models.Url("broken.vrm"));
        m_Run.WaitForAdd();

        Assert.Equal(files, m_Run.ModelFiles());
        Assert.Empty(AvatarAddRun.AddedAvatars());
        Assert.True(AvatarAddRun.Screen.IsActiveAndEnabled);
        Assert.DoesNotContain(m_Run.Events(), e => e.StartsWith("avatar_added", StringComparison.Ordinal));
    }

    /// <summary>
    /// Starts an add and takes three steps without waiting for the end, so the caller can look at
    /// the dialog raised straight away. The file way picks the repository's model directly, without
    /// a temporary copy.
    /// </summary>
    private void ComeInBy(string way)
    {
        switch (way)
        {
            case "file":
                m_Run.App.FilePicker.WillPick(Orvel);
                m_Run.Driver.Click("PickFileButton");
                break;
            case "link":
                m_Run.AddLink(m_Run.Models.Url("robot.glb"));
                break;
            case "qr":
                m_Run.Driver.Click("QRButton");
                break;
            case "catalogue":
                m_Run.TapTile("cat1");
                break;
        }
        m_Run.Host.Step(3);
    }

    private void OfferEveryWayIn()
    {
        m_Run.Models.Add("robot.glb", File.ReadAllBytes(Orvel));
        m_Run.AddCatalogueAvatar("cat1", 1, Orvel);
        m_Run.Open();
        // The catalogue tile has to be listed before a test can tap it, so setup waits for exactly
        // one.
        m_Run.App.RunUntil(() => AvatarAddRun.Tiles().Count == 1);
        m_Run.Host.Step(3);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("link")]
    [InlineData("qr")]
    [InlineData("catalogue")]
    public void While_the_library_is_busy_every_way_in_gets_the_busy_message_and_starts_nothing(string way)
    {
        OfferEveryWayIn();
        m_Run.Library.SignIn();
        // The held sync keeps the library busy while ComeInBy runs; the gate is opened after the
        // message has been checked.
        var gate = m_Run.Library.HoldASync();

        ComeInBy(way);

        Assert.Equal(ScriptLocalization.AvatarSetting.ProcessingLoadedAvatarData, AvatarLibraryRun.DialogMessage());
        Assert.False(AvatarAddRun.Screen.IsAdding);
        gate.Release();
        m_Run.Library.CloseDialog();
        // Waiting once more after the gate is open would expose an add that was merely put off
        // instead of refused.
        m_Run.WaitForAdd();
        Assert.Empty(AvatarAddRun.AddedAvatars());
        Assert.DoesNotContain(m_Run.Models.Requests, r => r.EndsWith(".glb", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("qr")]
    [InlineData("catalogue")]
    [InlineData("file")]
    public void While_a_link_is_downloading_a_second_add_by_any_way_gets_the_busy_message(string way)
    {
        // Two seconds of download leave the first add unfinished while the second one arrives.
        m_Run.Models.AddSlow("slow.glb", File.ReadAllBytes(Orvel), TimeSpan.FromSeconds(2));
        OfferEveryWayIn();
        m_Run.AddLink(m_Run.Models.Url("slow.glb"));
        m_Run.Host.Step(2);
        // Confirms that the first add is really under way; otherwise the second would have nothing
        // to collide with.
        Assert.True(AvatarAddRun.Screen.IsAdding);

        // The spinner covers the buttons, so the second add comes straight to the screen's handlers.
        switch (way)
        {
            case "file":
                AvatarAddRun.Screen.OnFileSelected(Orvel);
                break;
            case "link":
                AvatarAddRun.Screen.urlText!.Text = m_Run.Models.Url("robot.glb");
                AvatarAddRun.Screen.OnAddButtonClicked();
                break;
            case "qr":
                AvatarAddRun.Screen.OnQRButtonClicked();
                break;
            case "catalogue":
                AvatarAddRun.Tiles()[0].button!.OnClick.Invoke();
                break;
        }
        m_Run.Host.Step(3);

        Assert.Equal(ScriptLocalization.AvatarSetting.ProcessingLoadedAvatarData, AvatarLibraryRun.DialogMessage());
        // The refused add must not disturb the first, which now runs to its end and is the single
        // one stored.
        m_Run.WaitForAdd();
        var added = Assert.Single(AvatarAddRun.AddedAvatars());
        Assert.StartsWith("/slow_", added.FilePath, StringComparison.Ordinal);
        Assert.DoesNotContain("/models/robot.glb", m_Run.Models.Requests);
        Assert.DoesNotContain("/models/cat1.glb", m_Run.Models.Requests);
    }
}
